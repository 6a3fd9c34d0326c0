using System.Runtime.ExceptionServices;

namespace Ridgeline.Engine;

/// <summary>
/// A scene being loaded in the background: the new scene is built on a worker thread while the old one keeps
/// running on the main thread, and replaces it at the start of the first frame after it is finished.
/// </summary>
public sealed class SceneLoad
{
    private volatile float progress;
    private volatile bool built;

    internal SceneLoad(int index, Scene scene)
    {
        Index = index;
        Scene = scene;
    }

    public int Index { get; }

    /// <summary>How much of the load is done, 0 to 1, as the scene's builder reports it; 1 once it is built.</summary>
    public float Progress
    {
        get => progress;
        internal set => progress = Math.Clamp(value, progress, 1f);
    }

    /// <summary>The new scene is built and waits for the hand-over.</summary>
    public bool IsBuilt => built;

    /// <summary>The new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Unscaled seconds since the load began.</summary>
    public float Age { get; internal set; }

    internal Scene Scene { get; }

    internal Thread? Worker;

    internal ExceptionDispatchInfo? Fault;

    internal void MarkBuilt()
    {
        progress = 1f;
        built = true;
    }
}

/// <summary>The scenes of the game by build index, and the one that is loaded. Loads take effect at the start of the next frame.</summary>
public sealed class SceneHost
{
    private readonly Host host;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> builders = new();
    private int? pendingNow;
    private SceneLoad? background;

    internal SceneHost(Host host)
    {
        this.host = host;
        SteadyLoads = host.Options.Headless;
    }

    /// <summary>With <see cref="SteadyLoads"/>, the unscaled seconds after which a background load hands over.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

    /// <summary>
    /// When set (headless runs, scripts, tests), a background load hands over exactly <see cref="BackgroundLoadSeconds"/>
    /// after it began, waiting for its worker then if it is not finished, so a run plays the same frames every time.
    /// When clear (the window), it hands over at the first frame after its worker has finished.
    /// </summary>
    public bool SteadyLoads { get; set; }

    /// <summary>
    /// Raised on the load's worker thread once a scene has been built in the background, before the hand-over: the
    /// front end prepares what it draws the scene with (it must touch nothing but the new scene). Not raised for
    /// loads made at once.
    /// </summary>
    public event Action<Scene>? ScenePreparing;

    /// <summary>The loaded scene (an empty scene before the first load).</summary>
    public Scene Current { get; private set; } = null!;

    /// <summary>Build index of the loaded scene, -1 before any.</summary>
    public int CurrentIndex => Current?.Index ?? -1;

    /// <summary>The background load in progress, if any.</summary>
    public SceneLoad? Loading => background;

    /// <summary>Whether another scene has been asked for and is not in place yet (a loading sign is due).</summary>
    public bool IsLoading => pendingNow != null || background != null;

    /// <summary>Raised after a scene is built and its components created and enabled, before its start-up.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the current scene is unloaded.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(int index, string name, Action<Scene> build) => builders[index] = (name, build);

    public bool IsRegistered(int index) => builders.ContainsKey(index);

    public string NameOf(int index) => builders.TryGetValue(index, out var b) ? b.Name : $"scene {index}";

    /// <summary>Loads the scene at once: it replaces the current scene at the start of the next frame, built then.
    /// A background load in progress is dropped.</summary>
    public void LoadNow(int index)
    {
        Check(index);
        pendingNow = index;
        background = null;
    }

    /// <summary>
    /// Begins loading a scene in the background; the current scene keeps running meanwhile. The scene's builder
    /// runs on a worker thread, so it must build only into the scene it is given and read the host's preferences
    /// and options, nothing that the running scene changes (and not <see cref="Host.Current"/>, which the worker
    /// does not have). Asking again for the scene being loaded returns the same load; asking for another drops it.
    /// </summary>
    public SceneLoad BeginLoad(int index)
    {
        Check(index);
        if (background != null && background.Index == index) return background;
        var (name, build) = builders[index];
        var load = new SceneLoad(index, new Scene(host, index, name));
        load.Scene.BuildProgress = share => load.Progress = share * BuildShare;
        background = load;
        var worker = new Thread(() => Work(load, build)) { IsBackground = true, Name = $"load {name}", Priority = ThreadPriority.BelowNormal };
        load.Worker = worker;
        // Started without the main thread's execution flow: the worker sees no current host.
        worker.UnsafeStart();
        return load;
    }

    /// <summary>Share of the progress bar the builder's own reports fill; the rest is the preparation that follows.</summary>
    private const float BuildShare = 0.9f;

    /// <summary>The worker: builds the scene, readies it for the hand-over, lets the front end prepare, and
    /// collects the garbage of the build so the new scene's first frames do not pay for it.</summary>
    private void Work(SceneLoad load, Action<Scene> build)
    {
        try
        {
            build(load.Scene);
            load.Progress = BuildShare;
            load.Scene.PrepareForHandOver();
            load.Scene.WarmPhysics();
            // A load that was dropped meanwhile (another load asked for) is not prepared for drawing.
            if (ReferenceEquals(Volatile.Read(ref background), load)) ScenePreparing?.Invoke(load.Scene);
            // The build's garbage is collected now, while the old scene still runs, so the budget the build used up
            // does not fall due in the new scene's first frames.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
        catch (Exception e)
        {
            load.Fault = ExceptionDispatchInfo.Capture(e);
        }
        load.MarkBuilt();
    }

    private void Check(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene with index {index}");
    }

    internal void Initialise() => Current = new Scene(host, -1, "empty");

    /// <summary>Applies a pending load; true when a new scene was put in place.</summary>
    internal bool ApplyPending()
    {
        if (pendingNow is int index)
        {
            pendingNow = null;
            var (name, build) = builders[index];
            var scene = new Scene(host, index, name);
            Switch(scene, () => build(scene));
            return true;
        }
        if (background is not { } load || !ReadyToHandOver(load)) return false;
        background = null;
        load.Worker!.Join();
        load.IsDone = true;
        // A builder's fault surfaces here, on the main thread, as it would from a load made at once.
        load.Fault?.Throw();
        Switch(load.Scene, null);
        return true;
    }

    private bool ReadyToHandOver(SceneLoad load)
    {
        if (!SteadyLoads) return load.IsBuilt;
        return load.Age >= BackgroundLoadSeconds - 1e-4f;
    }

    internal void AdvanceBackground(float unscaledDelta)
    {
        if (background != null) background.Age += unscaledDelta;
    }

    /// <summary>The hand-over: the old scene ends, the new one takes its place and its components are created and enabled.</summary>
    private void Switch(Scene scene, Action? build)
    {
        var old = Current;
        if (old != null && !old.IsUnloaded)
        {
            SceneUnloading?.Invoke(old);
            old.Unload();
        }
        Current = scene;
        host.Clock.SceneLoadTime = host.Clock.Time;
        build?.Invoke();
        scene.Awake();
        SceneLoaded?.Invoke(scene);
    }
}
