using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>Ground that soldiers stand on: a height and a surface normal over a rectangle of the map.</summary>
public interface INavGround
{
    /// <summary>The covered rectangle on the ground plan (x, z).</summary>
    (Vector2 Min, Vector2 Max) Bounds { get; }

    /// <summary>Height and normal at a point of the ground plan; false outside the ground.</summary>
    bool Sample(float x, float z, out float height, out Vector3 normal);

    /// <summary>Adds everything that shapes this ground to a bake key.</summary>
    void AddToKey(ref NavKey key);
}

/// <summary>
/// The static world as walkable-space baking sees it: grounds (terrain) plus solid shapes, each reduced to a
/// footprint on the ground plan and the height band it fills. Scenes fill it from their static colliders; tests
/// can fill it by hand.
/// </summary>
public sealed class NavGeometry
{
    internal readonly List<INavGround> Grounds = new();
    internal readonly List<NavSolid> Solids = new();

    public int SolidCount => Solids.Count;

    public void AddGround(INavGround ground) => Grounds.Add(ground);

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/> in the space of <paramref name="world"/>.</summary>
    public void AddBox(Matrix4x4 world, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        float yMin = float.MaxValue, yMax = float.MinValue;
        float xMin = float.MaxValue, xMax = float.MinValue, zMin = float.MaxValue, zMax = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = Vector3.Transform(local, world);
            yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y);
            xMin = MathF.Min(xMin, p.X); xMax = MathF.Max(xMax, p.X);
            zMin = MathF.Min(zMin, p.Z); zMax = MathF.Max(zMax, p.Z);
        }
        var up = Vector3.TransformNormal(Mathx.Up, world);
        var c = Vector3.Transform(center, world);
        var solid = new NavSolid { Kind = NavSolidKind.Box, YMin = yMin, YMax = yMax, Center = new Vector2(c.X, c.Z) };
        if (up.LengthSquared() > 1e-12f && MathF.Abs(Vector3.Normalize(up).Y) > 0.9995f)
        {
            // Standing upright: the footprint is the box's own rectangle, turned with it.
            var ax = Vector3.TransformNormal(Vector3.UnitX, world) * h.X;
            var az = Vector3.TransformNormal(Vector3.UnitZ, world) * h.Z;
            var axFlat = new Vector2(ax.X, ax.Z);
            var azFlat = new Vector2(az.X, az.Z);
            solid.HalfX = axFlat.Length();
            solid.HalfZ = azFlat.Length();
            solid.AxisX = solid.HalfX > 1e-6f ? axFlat / solid.HalfX : Vector2.UnitX;
            solid.AxisZ = solid.HalfZ > 1e-6f ? azFlat / solid.HalfZ : new Vector2(-solid.AxisX.Y, solid.AxisX.X);
        }
        else
        {
            // Tipped over: keep the rectangle that bounds its corners, which never lets a soldier through it.
            solid.Center = new Vector2((xMin + xMax) * 0.5f, (zMin + zMax) * 0.5f);
            solid.AxisX = Vector2.UnitX;
            solid.AxisZ = Mathx.Forward2;
            solid.HalfX = (xMax - xMin) * 0.5f;
            solid.HalfZ = (zMax - zMin) * 0.5f;
        }
        Solids.Add(solid);
    }

    /// <summary>An axis-aligned block between two corners (used for shapes known only by their bounds).</summary>
    public void AddBounds(Vector3 min, Vector3 max) =>
        AddBox(Matrix4x4.Identity, (min + max) * 0.5f, Vector3.Max(max - min, Vector3.Zero));

    public void AddSphere(Vector3 center, float radius) => AddCapsule(center, center, radius);

    /// <summary>A capsule between two end centres.</summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius)
    {
        Solids.Add(new NavSolid
        {
            Kind = NavSolidKind.Capsule,
            A = new Vector2(a.X, a.Z),
            B = new Vector2(b.X, b.Z),
            Radius = radius,
            YMin = MathF.Min(a.Y, b.Y) - radius,
            YMax = MathF.Max(a.Y, b.Y) + radius,
        });
    }

    /// <summary>The bake key: every ground, every solid and the settings, so any change to them changes the key.</summary>
    public ulong ComputeKey(NavBakeSettings settings)
    {
        var key = NavKey.Create();
        key.Add(NavGridFormat.Version);
        key.Add(settings.AgentRadius); key.Add(settings.AgentHeight); key.Add(settings.MaxSlope);
        key.Add(settings.StepHeight); key.Add(settings.CellSize);
        key.Add(Grounds.Count);
        foreach (var g in Grounds) g.AddToKey(ref key);
        key.Add(Solids.Count);
        foreach (var s in Solids) s.AddToKey(ref key);
        return key.Value;
    }
}

internal enum NavSolidKind : byte { Box, Capsule }

/// <summary>A solid reduced to its footprint on the ground plan (a turned rectangle, or a flat capsule) and its height band.</summary>
internal struct NavSolid
{
    public NavSolidKind Kind;
    public Vector2 Center, AxisX, AxisZ;
    public float HalfX, HalfZ;
    public Vector2 A, B;
    public float Radius;
    public float YMin, YMax;

    /// <summary>Distance on the ground plan from a point to the footprint (0 inside).</summary>
    public readonly float FlatDistance(Vector2 p)
    {
        if (Kind == NavSolidKind.Box)
        {
            var d = p - Center;
            float u = MathF.Max(MathF.Abs(Vector2.Dot(d, AxisX)) - HalfX, 0f);
            float v = MathF.Max(MathF.Abs(Vector2.Dot(d, AxisZ)) - HalfZ, 0f);
            return MathF.Sqrt(u * u + v * v);
        }
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f) : 0f;
        return MathF.Max(Vector2.Distance(p, A + ab * t) - Radius, 0f);
    }

    /// <summary>Footprint bounds on the ground plan.</summary>
    public readonly (Vector2 Min, Vector2 Max) FlatBounds()
    {
        if (Kind == NavSolidKind.Box)
        {
            var ext = new Vector2(MathF.Abs(AxisX.X) * HalfX + MathF.Abs(AxisZ.X) * HalfZ, MathF.Abs(AxisX.Y) * HalfX + MathF.Abs(AxisZ.Y) * HalfZ);
            return (Center - ext, Center + ext);
        }
        var r = new Vector2(Radius);
        return (Vector2.Min(A, B) - r, Vector2.Max(A, B) + r);
    }

    public readonly void AddToKey(ref NavKey key)
    {
        key.Add((int)Kind);
        key.Add(Center.X); key.Add(Center.Y); key.Add(AxisX.X); key.Add(AxisX.Y); key.Add(AxisZ.X); key.Add(AxisZ.Y);
        key.Add(HalfX); key.Add(HalfZ); key.Add(A.X); key.Add(A.Y); key.Add(B.X); key.Add(B.Y);
        key.Add(Radius); key.Add(YMin); key.Add(YMax);
    }
}

/// <summary>A 64-bit running hash for bake keys and cache checksums (not for security).</summary>
public struct NavKey
{
    private const ulong Prime = 0x100000001B3UL;

    public ulong Value { get; private set; }

    public static NavKey Create() => new() { Value = 0xCBF29CE484222325UL };

    public void Add(ulong v)
    {
        var h = (Value ^ v) * Prime;
        Value = (h ^ (h >> 29)) * 0xBF58476D1CE4E5B9UL;
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(ReadOnlySpan<float> values)
    {
        foreach (var v in values) Add(v);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) Add(w);
        for (int i = words.Length * 8; i < bytes.Length; i++) Add((ulong)bytes[i]);
        Add(bytes.Length);
    }
}
