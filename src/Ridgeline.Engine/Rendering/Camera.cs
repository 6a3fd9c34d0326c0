using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>A ray from a camera into the world: an origin and a unit direction.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the scene from its object's placement, looking along its forward axis. The main camera (flagged
/// <see cref="IsMain"/>, or on an object tagged "MainCamera") is the one the window shows.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept between 1 and 170 (the scope narrows it).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 170f) : 60f;
    }

    /// <summary>Nearest distance drawn, in metres.</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>Furthest distance drawn, in metres.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>Marks the camera that the window shows.</summary>
    public bool IsMain { get; set; }

    /// <summary>Width over height of the view; set by the front end from the window (16:9 until then).</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>Higher depth draws later (over lower ones); the main camera is drawn first.</summary>
    public int Depth { get; set; }

    /// <summary>Whether this camera is the scene's main camera by flag or tag.</summary>
    public bool IsMainCamera => IsMain || Object.Tag == MainCameraTag;

    /// <summary>The world point at a viewport point: x, y from 0 to 1 across the view (0,0 bottom left), z metres in front.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportDirection(viewport.X, viewport.Y) * viewport.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a viewport point (z is ignored).</summary>
    public ViewRay ViewportPointToRay(Vector3 viewport)
    {
        var dir = Vector3.Normalize(Vector3.Transform(ViewportDirection(viewport.X, viewport.Y), Transform.Rotation));
        return new ViewRay(Transform.Position + dir * Near, dir);
    }

    /// <summary>World-to-camera matrix (camera space: +x right, +y up, +z forward, unscaled).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>The six planes of the view volume for culling, each as (normal pointing in, distance).</summary>
    public void GetFrustumPlanes(Span<Plane> planes, float? farOverride = null)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Mathx.Up, rot);
        float halfV = FieldOfView * Mathx.Deg2Rad * 0.5f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Aspect);
        float far = farOverride ?? Far;
        planes[0] = MakePlane(f, pos + f * Near);
        planes[1] = MakePlane(-f, pos + f * far);
        planes[2] = MakePlane(Vector3.Normalize(r * MathF.Cos(halfH) + f * MathF.Sin(halfH)), pos);
        planes[3] = MakePlane(Vector3.Normalize(-r * MathF.Cos(halfH) + f * MathF.Sin(halfH)), pos);
        planes[4] = MakePlane(Vector3.Normalize(u * MathF.Cos(halfV) + f * MathF.Sin(halfV)), pos);
        planes[5] = MakePlane(Vector3.Normalize(-u * MathF.Cos(halfV) + f * MathF.Sin(halfV)), pos);
    }

    /// <summary>False when a box lies wholly outside one of the planes.</summary>
    public static bool BoxInFrustum(ReadOnlySpan<Plane> planes, in Bounds box)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            var p = new Vector3(n.X >= 0 ? box.Max.X : box.Min.X, n.Y >= 0 ? box.Max.Y : box.Min.Y, n.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (Vector3.Dot(n, p) + planes[i].D < 0) return false;
        }
        return true;
    }

    private static Plane MakePlane(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    private Vector3 ViewportDirection(float vx, float vy)
    {
        float halfH = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * halfH * Aspect, (vy * 2f - 1f) * halfH, 1f);
    }
}
