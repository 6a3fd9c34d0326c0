using Ridgeline.App.Shell;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Scenes;

namespace Ridgeline.App;

public static class Program
{
    /// <summary>Length of one frame in headless runs and scripts.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Exit codes: 0 fine, 1 a failed expectation or an unexpected error, 2 a bad option or script error, 3 no display,
    /// 4 broken game content.</summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Ridgeline.Game.Content.ContentException e)
        {
            // The content files name the fault themselves: the file, the item and what is wrong with it.
            Console.Error.WriteLine($"ridgeline: content error: {FirstLine(e.Message)}");
            return 4;
        }
        catch (Exception e)
        {
            // One line, never a stack trace: the log file keeps the details of the last frames.
            Console.Error.WriteLine($"ridgeline: unexpected error: {e.GetType().Name}: {FirstLine(e.Message)}");
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (OptionError e)
        {
            Console.Error.WriteLine($"ridgeline: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(AppOptions.Usage);
            return 0;
        }

        var dataDir = PrepareDataFolder(options.DataDir);
        using var host = new Host(new HostOptions
        {
            DataDir = dataDir,
            Seed = options.Seed,
            Headless = options.Headless,
            LogToStderr = options.Headless,
        });
        if (dataDir == null) host.Log.Write("no data folder: preferences are kept in memory for this run");
        host.Prefs.Load();
        Ridgeline.Game.Settings.Options.ApplyAtLaunch(host);
        host.OpenUrlHandler = UrlOpener.For(host.Log);
        // Deployment settings (adverts, store addresses): a bad value is one log line now, at start-up.
        Ridgeline.Game.GameSettings.Apply(host);

        var scenes = SceneCatalog.RegisterAll(host);
        int? start = StartScene(host, options, scenes);
        if (start == null) return 2;
        host.Scenes.LoadNow(start.Value);

        var script = options.ScriptPath == null ? null : ScriptRunner.FromFile(host, options.ScriptPath, Console.Out);
        int exit;
        try
        {
            exit = options.Headless ? RunHeadless(host, options, script) : Desktop.WindowRunner.Run(host, options, script);
        }
        finally
        {
            host.Shutdown();
        }
        return exit;
    }

    /// <summary>The data folder, created; null (memory only) when it cannot be made, with one line saying so.</summary>
    private static string? PrepareDataFolder(string? overrideDir)
    {
        var dir = DataFolder.Resolve(overrideDir);
        try
        {
            Directory.CreateDirectory(dir);
            KeepLogShort(Path.Combine(dir, "ridgeline.log"));
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ridgeline: data folder {dir} not usable ({e.Message}); nothing will be saved");
            return null;
        }
    }

    /// <summary>The log keeps the last runs: once it passes 1 MiB it becomes ridgeline.log.old and a new one begins.</summary>
    private static void KeepLogShort(string log)
    {
        var info = new FileInfo(log);
        if (info.Exists && info.Length > 1 << 20) File.Move(log, log + ".old", overwrite: true);
    }

    private static int? StartScene(Host host, AppOptions options, IReadOnlyList<SceneCatalog.Entry> scenes)
    {
        if (options.Demo is string demo)
        {
            var index = SceneCatalog.FindDemo(scenes, demo);
            if (index == null)
            {
                var names = string.Join(", ", SceneCatalog.DemoNames(scenes));
                Console.Error.WriteLine($"ridgeline: --demo: no demo named \"{demo}\" ({(names.Length == 0 ? "there are no demos yet" : "demos: " + names)})");
            }
            return index;
        }
        if (options.Mission is int mission)
        {
            if (!host.Scenes.IsRegistered(1))
            {
                Console.Error.WriteLine("ridgeline: --mission: the mission scene is not in this build yet");
                return null;
            }
            host.Prefs.SetInt("LevelLoad", mission);
            return 1;
        }
        return 0;
    }

    /// <summary>Frames of 1/60 s as fast as they run: until the script ends (its exit code), or until quit or --frames.</summary>
    internal static int RunHeadless(Host host, AppOptions options, ScriptDriver? script)
    {
        if (options.ScreenshotPath != null) Console.Out.WriteLine($"screenshot {options.ScreenshotPath}: skipped, there is no window in headless mode");
        long frames = 0;
        while (!host.QuitRequested)
        {
            if (script != null)
            {
                if (!script.BeforeFrame()) break;
            }
            else if (options.Frames is int limit && frames >= limit) break;
            host.Step(FrameSeconds);
            host.Input.EndFrame();
            frames++;
        }
        return script?.ExitCode ?? 0;
    }

    private static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
