namespace Ridgeline.Engine;

/// <summary>A background scene load in progress. The old scene keeps running until the new one is ready.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index) => Index = index;

    public int Index { get; }

    /// <summary>0 to 1; the new scene replaces the old at the start of the frame after it reaches 1.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}

/// <summary>The scenes of the game by build index, and the one that is loaded. Loads take effect at the start of the next frame.</summary>
public sealed class SceneHost
{
    private readonly Host host;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> builders = new();
    private int? pendingNow;
    private SceneLoad? background;

    internal SceneHost(Host host) => this.host = host;

    /// <summary>Unscaled seconds a background load takes before the new scene is ready.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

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

    /// <summary>Loads the scene at once: it replaces the current scene at the start of the next frame.</summary>
    public void LoadNow(int index)
    {
        Check(index);
        pendingNow = index;
        background = null;
    }

    /// <summary>Begins loading a scene in the background; the current scene keeps running meanwhile.</summary>
    public SceneLoad BeginLoad(int index)
    {
        Check(index);
        if (background != null && background.Index == index) return background;
        background = new SceneLoad(index);
        return background;
    }

    private void Check(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene with index {index}");
    }

    internal void Initialise() => Current = new Scene(host, -1, "empty");

    /// <summary>Applies a pending load; true when a new scene was put in place.</summary>
    internal bool ApplyPending()
    {
        int? index = pendingNow;
        if (index == null && background != null && background.Progress >= 1f) index = background.Index;
        if (index == null) return false;
        if (background != null && background.Index == index)
        {
            background.IsDone = true;
            background = null;
        }
        pendingNow = null;
        Switch(index.Value);
        return true;
    }

    internal void AdvanceBackground(float unscaledDelta)
    {
        if (background == null) return;
        background.Progress = BackgroundLoadSeconds <= 0f ? 1f : Math.Min(1f, background.Progress + unscaledDelta / BackgroundLoadSeconds);
    }

    private void Switch(int index)
    {
        var old = Current;
        if (old != null && !old.IsUnloaded)
        {
            SceneUnloading?.Invoke(old);
            old.Unload();
        }
        var (name, build) = builders[index];
        var scene = new Scene(host, index, name);
        Current = scene;
        host.Clock.SceneLoadTime = host.Clock.Time;
        build(scene);
        scene.Awake();
        SceneLoaded?.Invoke(scene);
    }
}
