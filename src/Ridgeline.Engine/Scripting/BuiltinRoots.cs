namespace Ridgeline.Engine.Scripting;

/// <summary>The console's <c>Time</c> root: the host's clock (members are matched ignoring case: <c>Time.timeScale</c>).</summary>
public sealed class TimeRoot
{
    private readonly Host host;

    internal TimeRoot(Host host) => this.host = host;

    public float TimeScale
    {
        get => host.Clock.TimeScale;
        set => host.Clock.TimeScale = value;
    }

    public float Time => host.Clock.Time;
    public float DeltaTime => host.Clock.DeltaTime;
    public float UnscaledTime => host.Clock.UnscaledTime;
    public float TimeSinceSceneLoad => host.Clock.TimeSinceSceneLoad;
    public long FrameCount => host.Clock.FrameCount;
}

/// <summary>The console's <c>Scene</c> root: the loaded scene, its build index and its objects by path.</summary>
public sealed class SceneRoot
{
    private readonly Host host;

    internal SceneRoot(Host host) => this.host = host;

    public int Index => host.Scenes.CurrentIndex;
    public string Name => host.Scene.Name;
    public ObjectsByPath Objects => new(host.Scene);
    public Scene Scene => host.Scene;
}

/// <summary>Scene objects by path from a root ("Canvas/MainMenu"); null when there is none.</summary>
public sealed class ObjectsByPath
{
    private readonly Scene scene;

    internal ObjectsByPath(Scene scene) => this.scene = scene;

    public SceneObject? this[string path] => scene.Find(path);
}
