namespace Ridgeline.Engine.Scripting;

/// <summary>The console's <c>Time</c> root: the host's clock (members are matched ignoring case: <c>Time.timeScale</c>).</summary>
public sealed class TimeRoot
{
    private readonly Host host;

    internal TimeRoot(Host host) => this.host = host;

    /// <summary>Highest time scale the console sets: a hundred times normal speed is already past what any check needs.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>The clock's time scale; the console refuses a value outside 0 to <see cref="MaxTimeScale"/> as a script error.</summary>
    public float TimeScale
    {
        get => host.Clock.TimeScale;
        set
        {
            if (!(value >= 0f && value <= MaxTimeScale))
                throw new ScriptError($"Time.timeScale {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside 0 to {MaxTimeScale}");
            host.Clock.TimeScale = value;
        }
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
