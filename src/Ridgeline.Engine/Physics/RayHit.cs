using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RayHit
{
    /// <summary>The collider met.</summary>
    public Collider Collider;

    /// <summary>Distance travelled along the cast direction: from the origin to the point for a ray, and how far the
    /// sphere's centre moved before touching for a sphere cast (0 when it started touching).</summary>
    public float Distance;

    /// <summary>World point of contact on the collider's surface (the cast's origin for a sphere that started touching).</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the contact, facing the caster (the reverse of the direction for a sphere that started touching).</summary>
    public Vector3 Normal;

    /// <summary>The collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;

    public override readonly string ToString() => $"{Collider} at {Distance:0.###}";
}
