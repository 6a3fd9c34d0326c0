using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a physics layer, a shown/hidden switch, a transform, children and components.
/// It is active in the hierarchy when it and all its ancestors are shown.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<SceneObject> ChildList = new();
    private int reservedChildren;
    internal readonly List<Component> ComponentList = new();
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            if (layer == value) return;
            layer = value;
            // The physics keeps each moving collider's layer beside it, to pass over the ones a cast does not meet.
            foreach (var c in ComponentList)
                if (c is Physics.Collider collider) collider.World?.LayerChanged(collider);
        }
    }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => ChildList;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The object's own shown/hidden switch.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Shown and every ancestor shown.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Shows or hides the object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Scene.RefreshActive(this);
    }

    /// <summary>Moves the object under another parent (or to the root), keeping its world placement unless told not to.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (parent != null && parent.Transform.IsWithin(Transform))
            throw new InvalidOperationException($"{Path} cannot be placed under its own descendant {parent.Path}");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Scene.Detach(this);
        Parent = parent;
        Scene.Attach(this);
        if (keepWorldPlacement)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.MarkDirty();
        Scene.RefreshActive(this);
    }

    /// <summary>Makes room for <paramref name="more"/> children on top of those reserved before, so objects placed
    /// under this one in the middle of play (a dying soldier's dropped rifle) do not grow its list.</summary>
    public void ReserveChildren(int more)
    {
        reservedChildren += Math.Max(0, more);
        ChildList.EnsureCapacity(ChildList.Count + reservedChildren);
    }

    /// <summary>Adds a component. On an active object of a running scene it is created and enabled at once, and starts before its first frame.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Object != null) throw new InvalidOperationException("a component belongs to one object");
        component.Object = this;
        ComponentList.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].Removed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].Removed) return ComponentList[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].Removed) into.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var found = ChildList[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The child (or deeper descendant, with '/' in the path) with the given name.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            for (int i = 0; i < o.ChildList.Count; i++)
                if (o.ChildList[i].Name == part && !o.ChildList[i].IsDestroyed) { next = o.ChildList[i]; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Copies this object, its children and components to a position with no rotation (at the root).</summary>
    public SceneObject CopyAt(Vector3 position) => Scene.Copy(this, position, Quaternion.Identity);

    public SceneObject CopyAt(Vector3 position, Quaternion rotation) => Scene.Copy(this, position, rotation);

    /// <summary>Destroys the object and everything below it at the end of this frame.</summary>
    public void Destroy() => Scene.DestroyLater(this, 0f);

    /// <summary>Destroys the object after a delay in game seconds.</summary>
    public void Destroy(float delay) => Scene.DestroyLater(this, delay);

    /// <summary>Hides the object after a delay in game seconds, at the point of the frame where a delayed destruction
    /// would take it: for an object kept in a pool that would otherwise be destroyed.</summary>
    public void HideAfter(float delay) => Scene.HideLater(this, delay);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void SetParentRaw(SceneObject? parent) => Parent = parent;

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    public override string ToString() => Path;
}
