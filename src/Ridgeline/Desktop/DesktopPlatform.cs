using Ridgeline.App.Desktop.Render;
using Ridgeline.App.Shell;
using Ridgeline.Engine;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// The game in a native window: keyboard, mouse and gamepad in, the 3D scene, its interface, the console and the FPS
/// counter out, sound through the device, addresses through the desktop's opener. It owns everything that lives as
/// long as the window (textures on the graphics card, fonts, the sound stream) and frees it when disposed.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    public const string NoDisplayMessage = "no display found: run it in a desktop session, or under xvfb-run";

    private readonly Host host;
    private readonly AppOptions options;
    private readonly GpuTextures textures = new();
    private readonly SceneRenderer renderer;
    private readonly UiRenderer ui;
    private readonly AudioOutput audio;
    private readonly InputReader reader;
    private readonly ConsoleOverlay console;
    private readonly DisplaySettings display;
    private string? pendingShot;
    private bool finalShotTaken;
    private bool disposed;
    private long frameStart;
    private Scene? shown;

    private DesktopPlatform(Host host, AppOptions options, Engine.Audio.AudioCapture? capture)
    {
        this.host = host;
        this.options = options;
        audio = new AudioOutput(host, capture);
        renderer = new SceneRenderer(textures);
        host.Scenes.ScenePreparing += renderer.PrepareLoadedScene;
        if (!renderer.IsLit) host.Log.Write("the lit shader could not be built: drawing the world unlit");
        ui = new UiRenderer(textures);
        ui.Open();
        reader = new InputReader(host.Log);
        console = new ConsoleOverlay(host, TakeScreenshot);
        display = new DisplaySettings(host, options);
    }

    /// <summary>Opens the window, or null (with nothing printed) when there is no display to open it on.</summary>
    public static DesktopPlatform? TryOpen(Host host, AppOptions options, Engine.Audio.AudioCapture? capture = null)
    {
        if (!OpenWindow(options.Width, options.Height, options.Fullscreen)) return null;
        return new DesktopPlatform(host, options, capture);
    }

    public bool RealTime => true;

    public bool CloseRequested => RL.Raylib.WindowShouldClose();

    public float FrameSeconds() => RL.Raylib.GetFrameTime();

    public void ReadInput(Host host)
    {
        frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // While the console is open the keys are the console's, not the game's.
        reader.Poll();
        reader.Read(host, console.ReadKeys(reader));
    }

    public void PlaySound(Host host) => audio.Frame(host);

    public void Present(Host host)
    {
        display.Apply();
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        RL.Raylib.BeginDrawing();
        DrawScene(renderer, ui, host.Scene, w, h);
        display.DrawFps(ui);
        console.Draw(w, h);
        string? shot = pendingShot;
        if (shot == null && !finalShotTaken && options.ScreenshotPath != null && options.Frames is int n && host.Clock.FrameCount >= n)
        {
            shot = options.ScreenshotPath;
            finalShotTaken = true;
        }
        pendingShot = null;
        if (shot != null) Screenshot.Take(shot, host.Log);
        RL.Raylib.EndDrawing();
        if (!ReferenceEquals(shown, host.Scene))
        {
            // The hand-over frame of a scene, drawn: what a load costs on screen.
            if (shown != null)
                host.Log.Write(FormattableString.Invariant($"scene {host.Scene.Name} took over in a frame of {System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds:0} ms"));
            shown = host.Scene;
        }
    }

    /// <summary>The world and its interface, as every frame of the window draws them (the benchmarks too).</summary>
    internal static void DrawScene(SceneRenderer renderer, UiRenderer ui, Scene scene, int width, int height)
    {
        renderer.Draw(scene, width, height, UiRenderer.ScopeWindow(scene, width, height));
        ui.Draw(scene, width, height);
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url, host.Log);

    /// <summary>The picture is taken of the next frame drawn.</summary>
    public bool TakeScreenshot(string path)
    {
        pendingShot = path;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.Scenes.ScenePreparing -= renderer.PrepareLoadedScene;
        ui.Close();
        audio.Close();
        reader.Dispose();
        renderer.Dispose();
        textures.Clear();
        RL.Raylib.CloseWindow();
    }

    private static bool OpenWindow(int width, int height, bool fullscreen)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
            RL.Raylib.InitWindow(Math.Clamp(width, 320, 7680), Math.Clamp(height, 240, 4320), "Ridgeline");
            if (!RL.Raylib.IsWindowReady()) return false;
            RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
            if (fullscreen) RL.Raylib.ToggleFullscreen();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return false;
        }
    }
}
