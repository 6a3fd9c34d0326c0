using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent. World values are cached and
/// recomputed when the object or an ancestor changes.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>Raised by every change of this transform or an ancestor; colliders and renderers use it to know they moved.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            var parent = Parent;
            if (parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Mathx.Up, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return world; }
    }

    /// <summary>Product of the scales up the hierarchy (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis toward a world point, keeping y up.</summary>
    public void LookAt(Vector3 point) => Rotation = Mathx.LookRotation(point - Position);

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Turns by Euler angles (degrees) in the object's own frame, or in world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldAxes = false)
    {
        var q = Mathx.FromEuler(eulerDegrees);
        if (inWorldAxes) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(point, inv);
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it in the hierarchy.</summary>
    public bool IsWithin(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Engine parts that must hear at once when this transform or an ancestor changes (colliders keep their
    /// place in the physics index with it). Null until something watches.</summary>
    internal List<ITransformWatcher>? Watchers;

    internal void Watch(ITransformWatcher w) => (Watchers ??= new List<ITransformWatcher>(2)).Add(w);

    /// <summary>Stops <paramref name="w"/> watching. Found by reference: the list's own search would make an
    /// equality comparer for the interface the first time, in the middle of play.</summary>
    internal void Unwatch(ITransformWatcher w)
    {
        if (Watchers == null) return;
        for (int i = 0; i < Watchers.Count; i++)
            if (ReferenceEquals(Watchers[i], w))
            {
                Watchers.RemoveAt(i);
                return;
            }
    }

    internal void MarkDirty()
    {
        dirty = true;
        Version++;
        if (Watchers != null)
            for (int i = 0; i < Watchers.Count; i++) Watchers[i].TransformChanged();
        var children = Object.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        var parent = Parent;
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}

/// <summary>Told by a watched transform that it or an ancestor changed.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
