using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// A shape on a scene object that rays, sphere casts, characters and loose props meet. It takes its object's layer, tag
/// and transform, joins the scene's physics world while it is enabled on an active object and leaves it otherwise.
/// Colliders flagged <see cref="IsStatic"/> (set by scene builders for scenery that never moves) go into the static index;
/// the others are movers, followed wherever their transform (or an ancestor) goes.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private static int lastId;
    private bool isStatic;
    private Aabb bounds;

    internal int Id = Interlocked.Increment(ref lastId);
    internal PhysicsWorld? World;
    internal int Slot = -1;
    internal bool ShapeDirty = true;
    internal bool QueuedMove;
    internal int IgnoreCount;

    /// <summary>Scenery that never moves: kept in the static index (moving it anyway rebuilds the index).</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            var world = World;
            world?.Remove(this);
            isStatic = value;
            world?.Add(this);
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Aabb Bounds
    {
        get
        {
            if (ShapeDirty) Refresh();
            return bounds;
        }
    }

    public int Layer => Object.Layer;

    public string Tag => Object.Tag;

    /// <summary>Whether the collider takes part in the world now (enabled, on an active object).</summary>
    public bool IsInWorld => World != null;

    /// <summary>Casts a ray at this collider alone (it need not be in the world). Rays that start inside a solid shape do not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f)) return false;
        var d = direction / len;
        if (ShapeDirty) Refresh();
        if (!Cast(origin, d, 0f, maxDistance, out float t, out var n)) return false;
        hit = new RayHit { Collider = this, Distance = t, Point = origin + d * t, Normal = n };
        return true;
    }

    /// <summary>Whether a sphere touches or lies inside this collider.</summary>
    public bool OverlapsSphere(Vector3 centre, float radius)
    {
        if (ShapeDirty) Refresh();
        return Overlaps(centre, radius);
    }

    internal void Refresh()
    {
        ShapeDirty = false;
        bounds = ComputeShape();
    }

    /// <summary>Recomputes the world-space shape from the transform and returns its bounds.</summary>
    internal abstract Aabb ComputeShape();

    /// <summary>
    /// First contact along unit direction d within maxT. Radius 0 is a ray (no hit when it starts inside a solid);
    /// a positive radius sweeps a sphere, which reports 0 when it starts touching.
    /// </summary>
    internal abstract bool Cast(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal);

    internal abstract bool Overlaps(Vector3 centre, float radius);

    /// <summary>How to push a sphere out of this collider: the direction and the depth, when they overlap.</summary>
    internal abstract bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth);

    /// <summary>The shape changed (size, centre...): bounds and index entry follow.</summary>
    protected void ShapeChanged() => ((ITransformWatcher)this).TransformChanged();

    void ITransformWatcher.TransformChanged()
    {
        ShapeDirty = true;
        World?.ColliderMoved(this);
    }

    protected internal override void WhenEnabled()
    {
        Transform.Watch(this);
        ShapeDirty = true;
        Scene.Physics.Add(this);
    }

    protected internal override void WhenDisabled()
    {
        Transform.Unwatch(this);
        World?.Remove(this);
    }

    protected internal override void WhenCopied(Component original)
    {
        Id = Interlocked.Increment(ref lastId);
        World = null;
        Slot = -1;
        ShapeDirty = true;
        QueuedMove = false;
        IgnoreCount = 0;
        ForgetCaches();
    }

    /// <summary>Drops cached data shared with the original after a copy.</summary>
    internal virtual void ForgetCaches() { }
}
