using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// Vector and angle helpers. The world is left-handed: +x right, +y up, +z forward; a positive turn about y
/// swings forward toward +x (clockwise seen from above), a positive turn about x tips forward downward.
/// Euler angles are degrees, applied roll (z) first, then pitch (x), then yaw (y).
/// </summary>
public static class Mathx
{
    /// <summary>The world's up axis.</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>Forward on a two-axis stick or ground plan (the second axis).</summary>
    public static readonly Vector2 Forward2 = new(0f, 1f);

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Mathx.Up, q);
        float pitch, yaw, roll;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            pitch = f.Y < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>The rotation whose forward axis points along <paramref name="direction"/> with y kept up. Identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        float len = direction.Length();
        if (len < 1e-9f) return Quaternion.Identity;
        var f = direction / len;
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Angle in degrees between two vectors (0 to 180); 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Spherical interpolation with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
