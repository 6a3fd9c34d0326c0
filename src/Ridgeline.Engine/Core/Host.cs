namespace Ridgeline.Engine;

/// <summary>Start-up settings of the host.</summary>
public sealed class HostOptions
{
    /// <summary>Folder for preferences, logs and caches; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Fixed seed for every random draw, or null.</summary>
    public int? Seed { get; init; }

    /// <summary>No window and no sound.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Echo log lines to stderr.</summary>
    public bool LogToStderr { get; init; }
}

/// <summary>
/// The running game: clock, scenes, preferences, log, input, sound, the outside services and the session that outlives
/// scene loads. The host is reachable as <see cref="Current"/> on the execution flow that made it (its thread and the
/// tasks it starts), so hosts made on different flows, such as tests run side by side, share nothing.
/// <see cref="Step"/> runs one frame.
/// </summary>
public sealed partial class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> current = new();

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        current.Value = this;
        Clock = new Clock();
        Log = new DebugLog { EchoToStderr = Options.LogToStderr };
        if (Options.DataDir != null) Log.OpenFile(System.IO.Path.Combine(Options.DataDir, "ridgeline.log"));
        Random = new Rng(Options.Seed);
        Prefs = new Preferences(Options.DataDir, Log);
        Input = new InputState { Bindings = InputBindings.Load(Options.DataDir, Log) };
        Scenes = new SceneHost(this);
        Scenes.Initialise();
        InitialiseServices();
    }

    /// <summary>The host that runs on this execution flow.</summary>
    public static Host Current => current.Value ?? throw new InvalidOperationException("no host is running");

    public static bool HasCurrent => current.Value != null;

    /// <summary>Makes this host the current one on the calling flow (for work handed to another thread).</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>State that outlives scene loads, one object of each kind, for this host only.</summary>
    public HostSession Session { get; } = new();

    public HostOptions Options { get; }

    public Clock Clock { get; }

    public DebugLog Log { get; }

    public Rng Random { get; }

    public Preferences Prefs { get; }

    public InputState Input { get; }

    public SceneHost Scenes { get; }

    /// <summary>The loaded scene.</summary>
    public Scene Scene => Scenes.Current;

    /// <summary>Set by <see cref="Quit"/>; the front end ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>When true, an exception in a component escapes (tests); otherwise it is logged and the game goes on.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Exceptions caught in components since launch.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Opens a web address; supplied by the front end. Returns whether it was opened.</summary>
    public Func<string, bool>? OpenUrlHandler { get; set; }

    /// <summary>The one host web addresses may be opened on (the store's); empty refuses every address.</summary>
    public string AllowedUrlHost { get; set; } = "";

    /// <summary>
    /// Opens a web address through the front end's handler, or refuses it with one log line and returns false: only
    /// absolute https addresses on <see cref="AllowedUrlHost"/> with no user name or password are opened. A headless
    /// host only writes the address to the log.
    /// </summary>
    public bool OpenUrl(string url)
    {
        string? why = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            why = "only absolute https addresses are opened";
        else if (uri.UserInfo.Length > 0 || AuthorityOf(url).Contains('@'))
            why = "an address with a user name or password is not opened";
        else if (AllowedUrlHost.Length == 0 || !string.Equals(uri.IdnHost, AllowedUrlHost, StringComparison.OrdinalIgnoreCase))
            why = AllowedUrlHost.Length == 0 ? "no store host is set" : $"only pages on {AllowedUrlHost} are opened";
        if (why != null)
        {
            Log.Write($"refused to open \"{url}\": {why}");
            return false;
        }
        if (Options.Headless)
        {
            Log.Write($"would open {uri!.AbsoluteUri} (headless: nothing is opened)");
            return false;
        }
        if (OpenUrlHandler == null)
        {
            Log.Write($"refused to open {uri!.AbsoluteUri}: this front end cannot open web addresses");
            return false;
        }
        Log.Write($"opening {uri!.AbsoluteUri}");
        return OpenUrlHandler(uri.AbsoluteUri);
    }

    /// <summary>The part of an address between "//" and the path, as written: an empty user name ("https://@host/")
    /// leaves the address no user info, but is refused all the same.</summary>
    private static ReadOnlySpan<char> AuthorityOf(string url)
    {
        var rest = url.AsSpan().Trim();
        int start = rest.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) return [];
        rest = rest[(start + 2)..];
        int end = rest.IndexOfAny("/\\?#");
        return end < 0 ? rest : rest[..end];
    }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Write("quit requested");
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds. The order of the whole game:
    /// </summary>
    public void Step(float unscaledDelta)
    {
        // The host that steps is the current one on this flow, even when another host was made here since.
        current.Value = this;
        // 1. a requested scene load takes effect: old scene ends, new scene is built, created and enabled
        Scenes.ApplyPending();
        var scene = Scenes.Current;
        // 2. the clock advances (game time = unscaled time x time scale)
        Clock.Advance(unscaledDelta);
        Input.BeginFrame(Clock.UnscaledDeltaTime);
        // 3. start-up of every component that has not started yet, before its first frame
        scene.RunStarts();
        // 3b. the interface takes this frame's pointer and keys first: who owns the pointer, clicks, focus, back key
        Ui.RunFrame(scene);
        // 4. physics steps at 50 Hz of game time, as many as the frame holds, at most Clock.MaxPhysicsSteps
        physicsAccumulator += Clock.DeltaTime;
        for (int n = 0; physicsAccumulator >= Clock.PhysicsStep; n++)
        {
            if (n == Clock.MaxPhysicsSteps)
            {
                // More than a frame may run: the rest is let go (subtracting a step from a huge sum changes nothing).
                physicsAccumulator = 0f;
                break;
            }
            physicsAccumulator -= Clock.PhysicsStep;
            Clock.FixedTime += Clock.PhysicsStep;
            scene.RunPhysicsStep(Clock.PhysicsStep);
        }
        // 5. every component's frame step
        scene.RunFrame();
        // 6. scheduled calls that are due
        scene.Scheduler.RunDue();
        // 7. routines whose wait is over
        scene.Routines.RunDue();
        // 8. late work: delayed destruction, services' end of frame, background loading
        scene.RunFrameEnd();
        FrameEnded?.Invoke();
        Scenes.AdvanceBackground(Clock.UnscaledDeltaTime);
    }

    private float physicsAccumulator;

    /// <summary>Raised at the end of every frame (front ends mix sound, consoles flush).</summary>
    public event Action? FrameEnded;

    /// <summary>The application is quitting: components hear of it, then the preferences are saved.</summary>
    public void Shutdown()
    {
        if (Scenes.Current != null && !Scenes.Current.IsUnloaded) Scenes.Current.RunQuitting();
        Prefs.Save();
    }

    internal void Guard(Component c, string phase, Action<Component> run)
    {
        if (RethrowErrors)
        {
            run(c);
            return;
        }
        try { run(c); }
        catch (Exception e) { ReportError(c, phase, e); }
    }

    internal void GuardCall(Component c, string name, Action run)
    {
        if (RethrowErrors)
        {
            run();
            return;
        }
        try { run(); }
        catch (Exception e) { ReportError(c, "scheduled " + name, e); }
    }

    internal void ReportError(Component c, string phase, Exception e)
    {
        ErrorCount++;
        Log.Write($"error in {c.GetType().Name} ({c.Object?.Path}) during {phase}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Hook for services that other parts of the engine add to the host.</summary>
    partial void InitialiseServices();

    public void Dispose()
    {
        Log.Dispose();
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }
}
