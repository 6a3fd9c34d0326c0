/*
 * Answers ray and sphere queries against a capsule, held as a world segment A to B and a radius.
 * ComputeShape derives these from the transform and settings, and the queries read them unchecked,
 * so it must have run first. Each query reduces to the distance from the segment, with the
 * sphere's radius added to the capsule's.
 */
using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>A capsule along one local axis (0 x, 1 y, 2 z). <see cref="Height"/> is the full height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>World ends of the capsule's core segment and its world radius.</summary>
    internal Vector3 A, B;
    internal float WorldRadius;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    public float Height { get => height; set { height = value; ShapeChanged(); } }

    public int Direction
    {
        get => direction;
        set
        {
            // Throwing before the assignment keeps the old axis, and ComputeShape relies on the 0
            // to 2 range.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "a capsule runs along axis 0 (x), 1 (y) or 2 (z)");
            direction = value;
            ShapeChanged();
        }
    }

    /// <summary>The world ends of the core segment (the centres of the two caps).</summary>
    public (Vector3 Bottom, Vector3 Top) WorldSegment
    {
        get
        {
            // Brings A and B up to date after a change, before they are handed out.
            if (ShapeDirty) Refresh();
            return (A, B);
        }
    }

    internal override Aabb ComputeShape()
    {
        var m = Transform.WorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var axis = direction == 0 ? ax : direction == 1 ? ay : az;
        float axisScale = axis.Length();
        // The cross-section stays round under uneven scale by taking the larger of the two side
        // scales.
        float sideScale = direction switch
        {
            0 => MathF.Max(ay.Length(), az.Length()),
            1 => MathF.Max(ax.Length(), az.Length()),
            _ => MathF.Max(ax.Length(), ay.Length()),
        };
        WorldRadius = radius * sideScale;
        // The caps take one radius from each end: height 2 and radius 0.5 leave a half segment of
        // 0.5. A height below two radii clamps to 0, leaving a sphere of WorldRadius.
        float half = MathF.Max(height * axisScale * 0.5f - WorldRadius, 0f);
        var c = Vector3.Transform(center, m);
        var unit = axisScale > 0f ? axis / axisScale : Mathx.Up;
        A = c - unit * half;
        B = c + unit * half;
        var r = new Vector3(WorldRadius);
        return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        float rr = WorldRadius + r;
        normal = default;
        // Only a sphere gets this start test; if already touching, it hits at t 0 with a zero
        // normal.
        if (r > 0f && (o - Geometry.ClosestOnSegment(o, A, B)).LengthSquared() <= rr * rr) { t = 0f; return true; }
        // Sweeping a sphere equals casting a ray at a capsule fattened by its radius.
        if (!Geometry.RayCapsule(o, d, A, B, rr, out t) || t > maxT) return false;
        var p = o + d * t;
        normal = Vector3.Normalize(p - Geometry.ClosestOnSegment(p, A, B));
        return true;
    }

    internal override bool Overlaps(Vector3 c, float r) =>
        (c - Geometry.ClosestOnSegment(c, A, B)).LengthSquared() <= (WorldRadius + r) * (WorldRadius + r);

    /// <summary>
    /// The nearest segment point acts as the centre of a sphere of WorldRadius, from which the
    /// other sphere is pushed.
    /// </summary>
    internal override bool Penetration(Vector3 c, float r, out Vector3 normal, out float depth) =>
        Shapes.PushFromPoint(c, r, Geometry.ClosestOnSegment(c, A, B), WorldRadius, out normal, out depth);
}
