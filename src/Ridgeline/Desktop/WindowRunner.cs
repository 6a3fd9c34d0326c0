using Ridgeline.App.Desktop.Render;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>Runs the game in a window: reads input, steps the host, draws the scene, its user interface and the console.</summary>
public static class WindowRunner
{
    public const string NoDisplayMessage = "no display found: run it in a desktop session, or under xvfb-run";

    /// <summary>Opens the window, runs frames until quit (driving the script when there is one) and returns the exit code.</summary>
    public static int Run(Host host, AppOptions options, ScriptDriver? script)
    {
        if (!TryOpen(options.Width, options.Height, options.Fullscreen))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 3;
        }
        var renderer = new SceneRenderer();
        host.Scenes.ScenePreparing += renderer.PrepareLoadedScene;
        if (!renderer.IsLit) host.Log.Write("the lit shader could not be built: drawing the world unlit");
        string? pendingShot = null;
        if (script != null)
            script.ScreenshotHandler = path =>
            {
                pendingShot = path;
                return true;
            };
        var console = new ConsoleOverlay(host, path =>
        {
            pendingShot = path;
            return true;
        });
        FrontEndHooks.WindowOpened?.Invoke();
        using var reader = new InputReader(host.Log);
        var display = new DisplaySettings(host, options);
        int exitCode = 0;
        int frames = 0;
        bool fixedStep = script != null || options.Frames != null;
        // A scripted or counted run hands over its background loads after fixed times, as headless runs do.
        host.Scenes.SteadyLoads = fixedStep;
        Scene? shown = null;
        try
        {
            while (!RL.Raylib.WindowShouldClose())
            {
                long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                bool scriptEnded = false;
                if (script != null && !script.BeforeFrame())
                {
                    exitCode = script.ExitCode;
                    // A screenshot asked for by the script's last lines is still taken, of the frame as it stands.
                    if (pendingShot == null) break;
                    scriptEnded = true;
                }
                if (!scriptEnded)
                {
                    // While the console is open the keys are the console's, not the game's.
                    reader.Poll();
                    reader.Read(host, console.ReadKeys(reader));
                    // A script or a counted run steps a fixed 1/60 s so it plays the same every time.
                    float dt = fixedStep ? 1f / 60f : Math.Min(RL.Raylib.GetFrameTime(), Clock.MaxFrame);
                    host.Step(dt);
                    FrontEndHooks.AudioFrame?.Invoke(host);
                    frames++;
                }

                display.Apply();
                int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
                RL.Raylib.BeginDrawing();
                renderer.Draw(host.Scene, w, h);
                FrontEndHooks.DrawUi?.Invoke(host.Scene, w, h);
                display.DrawFps();
                console.Draw(w, h);
                bool last = options.Frames is int n && frames >= n;
                string? shot = pendingShot ?? (last ? options.ScreenshotPath : null);
                pendingShot = null;
                if (shot != null) Screenshot.Take(shot, host.Log);
                RL.Raylib.EndDrawing();
                host.Input.EndFrame();
                if (!ReferenceEquals(shown, host.Scene))
                {
                    // The hand-over frame of a scene, drawn: what a load costs on screen.
                    if (shown != null)
                        host.Log.Write(FormattableString.Invariant($"scene {host.Scene.Name} took over in a frame of {System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds:0} ms"));
                    shown = host.Scene;
                }

                if (last || scriptEnded || host.QuitRequested) break;
            }
        }
        finally
        {
            host.Shutdown();
            FrontEndHooks.WindowClosing?.Invoke();
            renderer.Dispose();
            GpuTextures.Clear();
            RL.Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Opens the window; false (with nothing printed) when there is no display to open it on.</summary>
    private static bool TryOpen(int width, int height, bool fullscreen)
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
