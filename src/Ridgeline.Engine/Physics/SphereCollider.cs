/*
 * Answers casts, overlaps and push-outs from the world centre and radius ComputeShape last stored,
 * so a changed shape must be refreshed before it is queried.
 */
using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest scale of its transform.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override Aabb ComputeShape()
    {
        var m = Transform.WorldMatrix;
        WorldCenter = Vector3.Transform(center, m);
        // Radius 0.5 under scale (1, 3, 2) becomes 1.5.
        WorldRadius = radius * Shapes.MaxScale(m);
        return Aabb.FromCenter(WorldCenter, new Vector3(WorldRadius));
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        // Growing the ball by r lets the moving sphere be cast as a ray.
        float rr = WorldRadius + r;
        normal = default;
        // Starting in touch gives distance 0 and a zero normal; plain rays skip this.
        if (r > 0f && (o - WorldCenter).LengthSquared() <= rr * rr) { t = 0f; return true; }
        if (!Geometry.RaySphere(o, d, WorldCenter, rr, out t) || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - WorldCenter);
        return true;
    }

    /// <summary>
    /// Exact touching counts here but not in Penetration: radii of 0.5 with centres 1 apart overlap
    /// without a push.
    /// </summary>
    internal override bool Overlaps(Vector3 c, float r) => (c - WorldCenter).LengthSquared() <= (WorldRadius + r) * (WorldRadius + r);

    internal override bool Penetration(Vector3 c, float r, out Vector3 normal, out float depth) =>
        Shapes.PushFromPoint(c, r, WorldCenter, WorldRadius, out normal, out depth);
}
