using System.Numerics;
using System.Reflection;

namespace Ridgeline.Engine;

/// <summary>A per-scene service (physics world, navigation, sound registry...) that the host steps with the scene.</summary>
public interface ISceneService
{
    /// <summary>One physics step of <see cref="Clock.PhysicsStep"/> game seconds, after the components' physics steps.</summary>
    void PhysicsStep(float step) { }

    /// <summary>End of the frame, after routines and destruction.</summary>
    void FrameEnd() { }

    /// <summary>The scene is being unloaded.</summary>
    void Unload() { }
}

/// <summary>
/// One loaded scene: its objects in scene order (roots in creation order, each followed by its children, depth first;
/// components in the order they were added), its scheduled calls, its routines and its services.
/// Objects and components added while a frame runs are created at once and take part from the next frame.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> ordered = new();
    private readonly List<Component> frameList = new();
    private readonly List<Component> physicsList = new();
    private readonly List<Component> startList = new();
    // Components that came alive before their start-up ran (or were asked to start again), in the order they came.
    private readonly List<Component> awaitingStart = new();
    private readonly List<(SceneObject Obj, float Due, bool Destroy)> destroyQueue = new();
    private readonly Dictionary<Type, ISceneService> services = new();
    private readonly List<ISceneService> serviceList = new();
    private bool orderDirty = true;

    internal readonly Scheduler Scheduler;
    internal readonly RoutineRunner Routines;

    internal Scene(Host host, int index, string name)
    {
        Host = host;
        Index = index;
        Name = name;
        Scheduler = new Scheduler(host);
        Routines = new RoutineRunner(host);
    }

    public Host Host { get; }

    /// <summary>Build index of the scene (0 menu, 1 mission...).</summary>
    public int Index { get; }

    public string Name { get; }

    /// <summary>True once the scene's components have been created (the scene runs).</summary>
    public bool IsAwake { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>How many walks over every object or component of the scene have been made: putting the component
    /// lists in order after a change, looking up by type or tag, the start pass. A steady frame of play makes none.</summary>
    public long WholeScenePasses { get; private set; }

    /// <summary>Set while the scene is built in the background: receives the builder's progress reports.</summary>
    internal Action<float>? BuildProgress;

    /// <summary>A builder reports how much of the scene it has built, 0 to 1, for the loading screen's bar.
    /// Builders may run on a load's worker thread; this is safe to call there.</summary>
    public void ReportBuildProgress(float share)
    {
        if (float.IsFinite(share)) BuildProgress?.Invoke(Math.Clamp(share, 0f, 1f));
    }

    /// <summary>Ahead of the hand-over, on a load's worker: puts the component lists in scene order and has the
    /// runtime compile every lifecycle operation the scene's kinds of component override, so the hand-over frame
    /// does not wait for the compiler.</summary>
    internal void PrepareForHandOver()
    {
        RebuildOrder();
        var seen = new HashSet<Type>();
        foreach (var c in ordered)
        {
            var type = c.GetType();
            if (!seen.Add(type)) continue;
            foreach (var name in Component.LifecycleNames)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (m == null || m.DeclaringType == typeof(Component) || m.ContainsGenericParameters) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
            }
        }
    }

    /// <summary>Creates an object, at the root or under a parent. It is shown unless hidden afterwards.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        o.SetParentRaw(parent);
        Attach(o);
        o.SetActiveInHierarchy(parent == null || parent.ActiveInHierarchy);
        return o;
    }

    /// <summary>The object at a path of names from a root ("Canvas/MainMenu"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first object active in the hierarchy that carries the tag, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>Every object of the scene in scene order, shown or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        WholeScenePasses++;
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    /// <summary>The first component of a type in scene order (only on active objects unless asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var all = OrderedComponents();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && (includeInactive || all[i].Object.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in OrderedComponents())
            if (c is T t && (includeInactive || c.Object.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Every component in scene order (a cached list; do not keep it across frames).</summary>
    public IReadOnlyList<Component> OrderedComponents()
    {
        WholeScenePasses++;
        RebuildOrder();
        return ordered;
    }

    /// <summary>The scene's service of a type, created on first use.</summary>
    public T GetService<T>() where T : class, ISceneService, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        services[typeof(T)] = created;
        serviceList.Add(created);
        return created;
    }

    public T? TryGetService<T>() where T : class, ISceneService =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- lifecycle, driven by the host ----

    /// <summary>Creates and enables every component of the objects that are active, in scene order: all creations first, then all enables.</summary>
    internal void Awake()
    {
        IsAwake = true;
        RebuildOrder();
        var snapshot = ordered.ToArray();
        foreach (var c in snapshot)
            if (!c.Removed && !c.Created && c.Object.ActiveInHierarchy) Create(c);
        foreach (var c in snapshot)
            if (!c.Removed && c.Created) SetLive(c, c.Enabled && c.Object.ActiveInHierarchy);
    }

    /// <summary>Start-up of every live component that has not started, in scene order. Only the components waiting for
    /// it are looked at; those that come alive during the pass start in the next frame.</summary>
    internal void RunStarts()
    {
        if (awaitingStart.Count == 0) return;
        RebuildOrder();
        startList.Clear();
        startList.AddRange(awaitingStart);
        awaitingStart.Clear();
        if (!InSceneOrder(startList)) startList.Sort(BySceneOrder);
        for (int i = 0; i < startList.Count; i++)
        {
            var c = startList[i];
            if (!c.Live || c.Started) continue;
            c.Started = true;
            Host.Guard(c, "start", static c => c.WhenStarted());
        }
        startList.Clear();
    }

    private static readonly Comparison<Component> BySceneOrder = static (a, b) => a.OrderIndex.CompareTo(b.OrderIndex);

    private static bool InSceneOrder(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].OrderIndex > list[i].OrderIndex) return false;
        return true;
    }

    /// <summary>The component's start-up runs again before its next frame (see <see cref="Component.StartAgain"/>).</summary>
    internal void AwaitStart(Component c) => awaitingStart.Add(c);

    internal void RunPhysicsStep(float step)
    {
        RebuildOrder();
        int n = physicsList.Count;
        for (int i = 0; i < n && i < physicsList.Count; i++)
        {
            var c = physicsList[i];
            if (c.Live && c.Started) Host.Guard(c, "physics step", static c => c.EveryPhysicsStep());
        }
        for (int i = 0; i < serviceList.Count; i++) serviceList[i].PhysicsStep(step);
    }

    internal void RunFrame()
    {
        RebuildOrder();
        int n = frameList.Count;
        for (int i = 0; i < n && i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.Live && c.Started) Host.Guard(c, "frame", static c => c.EveryFrame());
        }
    }

    internal void RunFrameEnd()
    {
        var now = Host.Clock.Time;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, due, destroy) = destroyQueue[i];
            if (due > now) continue;
            destroyQueue.RemoveAt(i--);
            if (destroy) DestroyNow(obj);
            else obj.SetActive(false);
        }
        for (int i = 0; i < serviceList.Count; i++) serviceList[i].FrameEnd();
    }

    internal void RunQuitting()
    {
        foreach (var c in OrderedComponents().ToArray())
            if (c.Live) Host.Guard(c, "quit", static c => c.WhenQuitting());
    }

    internal void Unload()
    {
        foreach (var c in OrderedComponents().ToArray())
        {
            if (c.Removed) continue;
            if (c.Live) { c.Live = false; Host.Guard(c, "disable", static c => c.WhenDisabled()); }
            c.Removed = true;
            if (c.Created) Host.Guard(c, "remove", static c => c.WhenRemoved());
        }
        Scheduler.Clear();
        Routines.Clear();
        foreach (var s in serviceList) s.Unload();
        IsUnloaded = true;
    }

    // ---- hierarchy bookkeeping ----

    internal void Attach(SceneObject o)
    {
        if (o.Parent == null) roots.Add(o);
        else o.Parent.ChildList.Add(o);
        orderDirty = true;
    }

    internal void Detach(SceneObject o)
    {
        if (o.Parent == null) roots.Remove(o);
        else o.Parent.ChildList.Remove(o);
        orderDirty = true;
    }

    internal void ComponentAdded(Component c)
    {
        orderDirty = true;
        if (!IsAwake) return;
        if (c.Object.ActiveInHierarchy)
        {
            Create(c);
            SetLive(c, c.Enabled);
        }
    }

    internal void UpdateLive(Component c)
    {
        if (!IsAwake || c.Removed) return;
        bool live = c.Enabled && c.Object.ActiveInHierarchy;
        if (live && !c.Created) Create(c);
        if (c.Created) SetLive(c, live);
    }

    // Working lists of RefreshActive, shared by nested calls (a component shown that shows another): each call works
    // on the stretch it added at the end and takes it off again, so showing and hiding allocate nothing.
    private readonly List<SceneObject> activeChanges = new();
    private readonly List<Component> componentsSeen = new();

    internal void RefreshActive(SceneObject root)
    {
        bool parentActive = root.Parent == null || root.Parent.ActiveInHierarchy;
        int from = activeChanges.Count, seenFrom = componentsSeen.Count;
        try
        {
            Propagate(root, parentActive, activeChanges);
            int to = activeChanges.Count;
            if (!IsAwake || to == from) return;
            // Creation of newly active components first, then their enables, in scene order.
            for (int i = from; i < to; i++)
            {
                var o = activeChanges[i];
                if (!o.ActiveInHierarchy) continue;
                int first = SeeComponents(o);
                for (int j = first; j < componentsSeen.Count; j++)
                {
                    var c = componentsSeen[j];
                    if (!c.Removed && !c.Created) Create(c);
                }
                componentsSeen.RemoveRange(first, componentsSeen.Count - first);
            }
            for (int i = from; i < to; i++)
            {
                var o = activeChanges[i];
                int first = SeeComponents(o);
                for (int j = first; j < componentsSeen.Count; j++)
                {
                    var c = componentsSeen[j];
                    if (!c.Removed && c.Created) SetLive(c, c.Enabled && o.ActiveInHierarchy);
                }
                componentsSeen.RemoveRange(first, componentsSeen.Count - first);
            }
        }
        finally
        {
            activeChanges.RemoveRange(from, activeChanges.Count - from);
            componentsSeen.RemoveRange(seenFrom, componentsSeen.Count - seenFrom);
        }
    }

    /// <summary>Puts the object's components as they are now at the end of <see cref="componentsSeen"/> (their lifecycle
    /// steps may add or remove components) and returns where they begin.</summary>
    private int SeeComponents(SceneObject o)
    {
        int first = componentsSeen.Count;
        componentsSeen.AddRange(o.ComponentList);
        return first;
    }

    private static void Propagate(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool now = parentActive && o.ActiveSelf;
        if (now != o.ActiveInHierarchy)
        {
            o.SetActiveInHierarchy(now);
            changed.Add(o);
        }
        foreach (var child in o.ChildList) Propagate(child, now, changed);
    }

    private void Create(Component c)
    {
        c.Created = true;
        Host.Guard(c, "create", static c => c.WhenCreated());
    }

    private void SetLive(Component c, bool live)
    {
        if (c.Live == live) return;
        c.Live = live;
        if (live)
        {
            if (!c.Started) awaitingStart.Add(c);
            Host.Guard(c, "enable", static c => c.WhenEnabled());
        }
        else
        {
            Routines.StopAll(c);
            Host.Guard(c, "disable", static c => c.WhenDisabled());
        }
    }

    private void RebuildOrder()
    {
        if (!orderDirty) return;
        orderDirty = false;
        ordered.Clear();
        frameList.Clear();
        physicsList.Clear();
        ClearKeptKinds();
        WholeScenePasses++;
        for (int i = 0; i < roots.Count; i++) AddInOrder(roots[i]);
        KeptKindsDone();
    }

    /// <summary>An object's components, then its children's, depth first: the scene order.</summary>
    private void AddInOrder(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
        {
            if (c.Removed) continue;
            c.OrderIndex = ordered.Count;
            ordered.Add(c);
            Keep(c);
            var t = c.GetType();
            if (Component.Overrides(t, nameof(Component.EveryFrame))) frameList.Add(c);
            if (Component.Overrides(t, nameof(Component.EveryPhysicsStep))) physicsList.Add(c);
        }
        for (int i = 0; i < o.ChildList.Count; i++) AddInOrder(o.ChildList[i]);
    }

    // ---- destruction and copies ----

    internal void DestroyLater(SceneObject o, float delay)
    {
        if (o.IsDestroyed) return;
        destroyQueue.Add((o, Host.Clock.Time + Math.Max(0f, delay), true));
    }

    internal void HideLater(SceneObject o, float delay)
    {
        if (o.IsDestroyed) return;
        destroyQueue.Add((o, Host.Clock.Time + Math.Max(0f, delay), false));
    }

    /// <summary>Destroys an object and its descendants now: their components are disabled, removed and lose their calls and routines.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = new List<SceneObject>();
        Collect(o, all);
        foreach (var obj in all)
            foreach (var c in obj.ComponentList)
            {
                if (c.Removed) continue;
                if (c.Live) { c.Live = false; Routines.StopAll(c); Host.Guard(c, "disable", static c => c.WhenDisabled()); }
                c.Removed = true;
                Scheduler.Cancel(c, null);
                Routines.StopAll(c);
                if (c.Created) Host.Guard(c, "remove", static c => c.WhenRemoved());
            }
        Detach(o);
        foreach (var obj in all) obj.IsDestroyed = true;
        orderDirty = true;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList) Collect(c, into);
    }

    internal SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        copy.Transform.LocalScale = original.Transform.LossyScale;
        // Point references that led into the original hierarchy at the copied objects instead.
        var copies = new List<(Component Copy, Component Original)>();
        foreach (var (from, to) in map)
            if (from is Component oc) copies.Add(((Component)to, oc));
        foreach (var (cc, _) in copies) Remap(cc, map);
        foreach (var (cc, oc) in copies) cc.WhenCopied(oc);
        copy.SetParentRaw(null);
        Attach(copy);
        copy.SetActiveInHierarchy(false);
        var changed = new List<SceneObject>();
        Propagate(copy, true, changed);
        if (IsAwake)
        {
            foreach (var o in AllObjectsOf(copy))
                foreach (var c in o.ComponentList)
                    if (o.ActiveInHierarchy && !c.Created) Create(c);
            foreach (var o in AllObjectsOf(copy))
                foreach (var c in o.ComponentList)
                    if (c.Created) SetLive(c, c.Enabled && o.ActiveInHierarchy);
        }
        return copy;
    }

    private static IEnumerable<SceneObject> AllObjectsOf(SceneObject root)
    {
        var list = new List<SceneObject>();
        Collect(root, list);
        return list;
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer };
        map[src] = o;
        map[src.Transform] = o.Transform;
        o.SetParentRaw(parent);
        if (parent != null) parent.ChildList.Add(o);
        if (!src.ActiveSelf) o.SetActiveSelfRaw(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c.Removed) continue;
            var cc = c.CloneRaw();
            cc.Object = o;
            o.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.ChildList)
            if (!child.IsDestroyed) CopyTree(child, o, map);
        return o;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsArray) continue;
                var v = f.GetValue(c);
                if (v == null) continue;
                // The copy makes its own kept routines on first use: the original's run the original's body.
                if (v is KeptRoutine) f.SetValue(c, null);
                else if (v is Array arr && arr.GetType().GetElementType() is { IsValueType: false })
                {
                    Array? replaced = null;
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m))
                        {
                            replaced ??= (Array)arr.Clone();
                            replaced.SetValue(m, i);
                        }
                    }
                    if (replaced != null && !f.IsInitOnly) f.SetValue(c, replaced);
                }
                else if (map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
            }
    }
}
