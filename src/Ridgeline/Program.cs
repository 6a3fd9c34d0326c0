using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Scenes;

namespace Ridgeline.App;

public static class Program
{
    /// <summary>Length of one frame step, headless and in a window.</summary>
    public const float FrameSeconds = Clock.StepSeconds;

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

        Recording? replay = null;
        string? replayDir = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = Recording.Read(options.ReplayPath);
                var here = Recording.HashContent(Ridgeline.Game.Content.GameContent.DefaultDir);
                if (replay.ContentHash != here)
                    throw new RecordingError($"it was made with other game content ({replay.ContentHash}; this build has {here})");
            }
            catch (RecordingError e)
            {
                Console.Error.WriteLine($"ridgeline: --replay {options.ReplayPath}: {e.Message}");
                return 2;
            }
            // The run starts as the recorded one did, from the preferences and bindings it started from, in a
            // folder of its own so the player's own are never touched.
            options.Seed = replay.Seed;
            options.Mission = replay.Mission;
            options.Demo = replay.Demo;
            replayDir = Directory.CreateTempSubdirectory("ridgeline-replay-").FullName;
            foreach (var (name, bytes) in replay.Files) File.WriteAllBytes(Path.Combine(replayDir, name), bytes);
            options.DataDir = replayDir;
        }
        try
        {
            return Run(options, replay);
        }
        finally
        {
            if (replayDir != null) Directory.Delete(replayDir, recursive: true);
        }
    }

    private static int Run(AppOptions options, Recording? replay)
    {
        Recording? record = null;
        if (options.RecordPath != null)
        {
            // A recording needs the seed the run draws from, so one is chosen now when none was given.
            options.Seed ??= Random.Shared.Next();
            record = new Recording
            {
                ContentHash = Recording.HashContent(Ridgeline.Game.Content.GameContent.DefaultDir),
                Seed = options.Seed.Value,
                Mission = options.Mission,
                Demo = options.Demo,
                Script = options.ScriptPath == null ? null : File.ReadAllText(options.ScriptPath),
            };
        }
        var dataDir = PrepareDataFolder(options.DataDir);
        if (record != null && dataDir != null)
            foreach (var name in Recording.StartFiles)
                if (File.Exists(Path.Combine(dataDir, name))) record.Files[name] = File.ReadAllBytes(Path.Combine(dataDir, name));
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
        // Deployment settings (adverts, store addresses): a bad value is one log line now, at start-up.
        Ridgeline.Game.GameSettings.Apply(host);

        var scenes = SceneCatalog.RegisterAll(host);
        int? start = StartScene(host, options, scenes);
        if (start == null) return 2;
        host.Scenes.LoadNow(start.Value);

        ScriptDriver? script = replay?.Script is string text ? new ScriptRunner(host, text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray(), Console.Out)
            : options.ScriptPath == null ? null : ScriptRunner.FromFile(host, options.ScriptPath, Console.Out);
        // The one choice of what the desktop gives the game; everything after runs the same on both.
        Ridgeline.Engine.Audio.AudioCapture? capture = null;
        if (options.AudioCapturePath != null)
        {
            try { capture = new Ridgeline.Engine.Audio.AudioCapture(options.AudioCapturePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"ridgeline: --audio-capture {options.AudioCapturePath}: cannot be written ({e.Message})");
                return 2;
            }
        }
        using var captureFile = capture;
        IPlatform? platform = options.Headless ? new HeadlessPlatform(host, capture) : Desktop.DesktopPlatform.TryOpen(host, options, capture);
        if (platform == null)
        {
            Console.Error.WriteLine(Desktop.DesktopPlatform.NoDisplayMessage);
            return 3;
        }
        using (platform)
        {
            host.OpenUrlHandler = platform.OpenUrl;
            if (script != null && platform.RealTime) script.ScreenshotHandler = platform.TakeScreenshot;
            try
            {
                var loop = new FrameLoop(host, platform) { Replay = replay };
                if (record != null) loop.Recorder = new InputRecorder(host, record);
                int exit = Run(host, platform, options, script, loop);
                return Finish(host, options, loop, record, replay, exit);
            }
            finally
            {
                // The one place the quit-time work (components hearing of it, the save) happens, before the window goes.
                host.Shutdown();
            }
        }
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

    /// <summary>Frames until the script ends (its exit code), or until quit or --frames. A script or a counted run
    /// takes one step per drawn frame, so a window plays it exactly as headless does.</summary>
    internal static int Run(Host host, IPlatform platform, AppOptions options, ScriptDriver? script, FrameLoop? loop = null)
    {
        if (!platform.RealTime && options.ScreenshotPath != null) platform.TakeScreenshot(options.ScreenshotPath);
        loop ??= new FrameLoop(host, platform);
        bool counted = script != null || options.Frames != null || loop.Replay != null || loop.Recorder != null;
        // A scripted, counted, recorded or replayed run hands over its background loads after fixed times, as
        // headless runs do, so it plays the same frames wherever it runs.
        if (counted) host.Scenes.SteadyLoads = true;
        bool oneStepPerFrame = script != null || options.Frames != null || loop.Replay != null;
        return loop.Run(script, script == null ? options.Frames : null, oneStepPerFrame);
    }

    /// <summary>The end of a recorded or replayed run: the recording is written, or the replay's end state is
    /// compared with the recording's (a difference is exit 1). Both print the state hash.</summary>
    private static int Finish(Host host, AppOptions options, FrameLoop loop, Recording? record, Recording? replay, int exit)
    {
        if (record == null && replay == null) return exit;
        var hash = StateHash.Of(host);
        if (record != null)
        {
            record.Steps = loop.Steps;
            record.EndHash = hash;
            try
            {
                using var w = new StreamWriter(options.RecordPath!);
                record.Write(w);
                Console.Out.WriteLine($"recorded {loop.Steps} steps to {options.RecordPath}: state hash {hash}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ridgeline: --record {options.RecordPath}: not written ({e.Message})");
                return exit == 0 ? 1 : exit;
            }
        }
        if (replay != null)
        {
            bool same = hash == replay.EndHash && loop.Steps == replay.Steps;
            Console.Out.WriteLine($"replayed {loop.Steps} steps: state hash {hash} ({(same ? "the same as" : "not the same as")} the recording's {replay.EndHash})");
            if (!same && exit == 0) exit = 1;
        }
        return exit;
    }

    /// <summary>Frames of 1/60 s as fast as they run: until the script ends (its exit code), or until quit or --frames.</summary>
    internal static int RunHeadless(Host host, AppOptions options, ScriptDriver? script)
    {
        using var platform = new HeadlessPlatform();
        return Run(host, platform, options, script);
    }

    private static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
