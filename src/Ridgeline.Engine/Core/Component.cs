using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeline.Engine;

/// <summary>
/// A behaviour attached to a scene object. The host runs its lifecycle operations in scene order:
/// <see cref="WhenCreated"/> once, when the scene starts (or when its object is first active later);
/// <see cref="WhenEnabled"/>/<see cref="WhenDisabled"/> as it becomes live or not; <see cref="WhenStarted"/> once,
/// before its first frame; <see cref="EveryFrame"/>; <see cref="EveryPhysicsStep"/> at 50 Hz of game time;
/// <see cref="WhenQuitting"/> when the application quits; <see cref="WhenRemoved"/> when its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool Removed;
    /// <summary>Place in the scene order, as of the last time the order was put together.</summary>
    internal int OrderIndex;
    private Dictionary<string, Action>? operations;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public Scene Scene => Object.Scene;

    public Host Host => Object.Scene.Host;

    public Clock Clock => Object.Scene.Host.Clock;

    public DebugLog Log => Object.Scene.Host.Log;

    /// <summary>Whether the component runs while its object is active. Switching it runs WhenEnabled/WhenDisabled.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Scene.UpdateLive(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Object != null && Object.ActiveInHierarchy && !Removed;

    /// <summary>The lifecycle operations a component may override, by name.</summary>
    internal static readonly string[] LifecycleNames =
        [nameof(WhenCreated), nameof(WhenEnabled), nameof(WhenDisabled), nameof(WhenStarted), nameof(EveryFrame), nameof(EveryPhysicsStep)];

    protected internal virtual void WhenCreated() { }
    protected internal virtual void WhenEnabled() { }
    protected internal virtual void WhenDisabled() { }
    protected internal virtual void WhenStarted() { }
    protected internal virtual void EveryFrame() { }
    protected internal virtual void EveryPhysicsStep() { }
    protected internal virtual void WhenQuitting() { }
    protected internal virtual void WhenRemoved() { }

    /// <summary>Called on the copy after an object is copied; references into the copied hierarchy are already remapped.</summary>
    protected internal virtual void WhenCopied(Component original) { }

    // ---- named scheduled calls ----

    /// <summary>Runs the parameterless operation <paramref name="operation"/> of this component after <paramref name="delay"/> game seconds.</summary>
    /// <exception cref="ArgumentException">The component has no such operation.</exception>
    public void Schedule(string operation, float delay) => Scene.Scheduler.Add(this, operation, ResolveOperation(operation), delay, -1f);

    /// <summary>Runs the operation after <paramref name="firstDelay"/> game seconds and then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeating(string operation, float firstDelay, float period)
    {
        if (!(period > 0f)) throw new ArgumentOutOfRangeException(nameof(period), "a repeating call needs a period above 0");
        Scene.Scheduler.Add(this, operation, ResolveOperation(operation), firstDelay, period);
    }

    /// <summary>Cancels every pending call of the named operation on this component.</summary>
    public void CancelScheduled(string operation) => Scene.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every pending call on this component.</summary>
    public void CancelAllScheduled() => Scene.Scheduler.Cancel(this, null);

    public bool IsScheduled(string operation) => Scene.Scheduler.IsPending(this, operation);

    // ---- resumable routines ----

    /// <summary>Starts a routine: its body runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Scene.Routines.Start(this, body, null);

    /// <summary>Starts the routine operation of this component with the given name (a parameterless method returning IEnumerator&lt;Wait&gt;).</summary>
    public Routine StartRoutine(string name)
    {
        var method = FindMethod(GetType(), name, typeof(IEnumerator<Wait>))
            ?? throw new ArgumentException($"{GetType().Name} has no routine named \"{name}\"", nameof(name));
        var body = (IEnumerator<Wait>)method.Invoke(this, null)!;
        return Scene.Routines.Start(this, body, name);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Scene.Routines.Stop(routine);
    }

    /// <summary>Stops every routine started by name with this name on this component.</summary>
    public void StopRoutine(string name) => Scene.Routines.StopNamed(this, name);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Runs <see cref="WhenStarted"/> again before the component's next frame (which it skips until then), as
    /// for a component just added: for an object taken again from a pool, whose components go through their start-up anew.</summary>
    public void StartAgain()
    {
        Started = false;
        if (Live) Scene.AwaitStart(this);
    }

    // ---- helpers ----

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Created = c.Started = c.Live = c.Removed = false;
        c.operations = null;
        return c;
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    internal Action ResolveOperation(string name)
    {
        operations ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (operations.TryGetValue(name, out var op)) return op;
        var method = FindMethod(GetType(), name, typeof(void))
            ?? throw new ArgumentException($"{GetType().Name} has no operation named \"{name}\"", nameof(name));
        op = method.CreateDelegate<Action>(this);
        operations[name] = op;
        return op;
    }

    private static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo?> MethodCache = new();

    internal static MethodInfo? FindMethod(Type type, string name, Type returnType) =>
        MethodCache.GetOrAdd((type, name, returnType), key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && m.ReturnType == key.Item3) return m;
            }
            return null;
        });

    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    /// <summary>Whether the concrete type overrides a lifecycle operation (the host only walks components that do).</summary>
    internal static bool Overrides(Type type, string lifecycle) =>
        OverrideCache.GetOrAdd((type, lifecycle), key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        });

    public override string ToString() => $"{GetType().Name} on {Object?.Path}";
}
