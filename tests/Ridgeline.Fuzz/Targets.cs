using System.Text;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game;
using Ridgeline.Game.Content;
using Ridgeline.Game.State;

namespace Ridgeline.Fuzz;

/// <summary>
/// One thing that reads outside input, with the real files it reads and the check of one broken input: null when the
/// game coped (no exception escaped, every failure was one bounded log line, a whole backup was used), else what went
/// wrong.
/// </summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }

    /// <summary>Real inputs the mutations start from.</summary>
    public required IReadOnlyList<byte[]> Seeds { get; init; }

    /// <summary>Inputs are console lines rather than files (mutated word by word as well as byte by byte).</summary>
    public bool Lines { get; init; }

    public required Func<Workspace, byte[], string?> Check { get; init; }

    /// <summary>A case takes seconds rather than milliseconds: only the long run tries it, and only changed inputs.</summary>
    public bool Slow { get; init; }

    /// <summary>Runs the check; an exception that escapes is itself the finding.</summary>
    public string? Run(Workspace ws, byte[] input)
    {
        try
        {
            return Check(ws, input);
        }
        catch (Exception e)
        {
            var at = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Ridgeline.", StringComparison.Ordinal) && !l.Contains("Ridgeline.Fuzz", StringComparison.Ordinal))?.Trim();
            return $"{e.GetType().Name} escaped: {FirstLine(e.Message)} ({at})";
        }
    }

    internal static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        s = nl < 0 ? s : s[..nl];
        return s.Length > 300 ? s[..300] + "..." : s;
    }
}

/// <summary>A scratch folder of one fuzzing thread: the data folder and a copy of the shipped content.</summary>
public sealed class Workspace : IDisposable
{
    public Workspace()
    {
        Root = Directory.CreateTempSubdirectory("ridgeline-fuzz-").FullName;
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        Directory.CreateDirectory(DataDir);
        CopyFolder(GameContent.DefaultDir, ContentDir);
    }

    public string Root { get; }
    public string DataDir { get; }
    public string ContentDir { get; }

    /// <summary>Empties the data folder.</summary>
    public void ClearData()
    {
        foreach (var e in Directory.GetFileSystemEntries(DataDir))
        {
            if (Directory.Exists(e)) Directory.Delete(e, true);
            else File.Delete(e);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

/// <summary>The loaders and the console, each with its real inputs and its check.</summary>
public static class Targets
{
    private static readonly Lazy<List<FuzzTarget>> all = new(Build);

    public static IReadOnlyList<FuzzTarget> All => all.Value;

    public static FuzzTarget Find(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target \"{name}\" (targets: {string.Join(", ", All.Select(t => t.Name))})");

    private static List<FuzzTarget> Build()
    {
        var list = new List<FuzzTarget>
        {
            new() { Name = "prefs", Seeds = [RealSave(out _)], Check = CheckPrefs },
        };
        foreach (var file in new[] { GameContent.BattlefieldFile, GameContent.MissionsFile, GameContent.GunsFile })
            list.Add(new() { Name = Path.GetFileNameWithoutExtension(file), Seeds = [File.ReadAllBytes(Path.Combine(GameContent.DefaultDir, file))], Check = (ws, b) => CheckContent(ws, file, b) });
        var cutsceneDir = Path.Combine(GameContent.DefaultDir, "cutscenes");
        list.Add(new() { Name = "cutscenes", Seeds = Directory.GetFiles(cutsceneDir, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList(), Check = CheckCutscene });
        list.Add(new() { Name = "settings", Seeds = [File.ReadAllBytes(GameSettings.ShippedPath)], Check = CheckSettings });
        list.Add(new() { Name = "input", Seeds = [Encoding.UTF8.GetBytes(new InputBindings().ToJson())], Check = CheckInput });
        list.Add(new() { Name = "console", Seeds = ConsoleLines().Select(Encoding.UTF8.GetBytes).ToList(), Lines = true, Check = CheckConsole });
        list.Add(new()
        {
            Name = "build",
            Seeds = [File.ReadAllBytes(Path.Combine(GameContent.DefaultDir, GameContent.BattlefieldFile)), File.ReadAllBytes(Path.Combine(GameContent.DefaultDir, GameContent.MissionsFile))],
            Check = CheckBuild,
            Slow = true,
        });
        return list;
    }

    // ---- the checks every log line must pass ----

    private static string? BadLine(IEnumerable<string> lines)
    {
        foreach (var l in lines)
        {
            if (l.Length > DebugLog.MaxLineLength) return $"a log line of {l.Length} characters: {TrimmedForReport(l)}";
            if (l.Any(char.IsControl)) return $"a log line with a line break or control character: {TrimmedForReport(l)}";
        }
        return null;
    }

    private static string TrimmedForReport(string l) => FuzzTarget.FirstLine(l.Length > 200 ? l[..200] : l);

    // ---- preferences ----

    private static readonly object SaveLock = new();
    private static (byte[] Main, byte[] Backup, Dictionary<string, string> BackupEntries)? realSave;

    /// <summary>A save as the game writes it after some play (and the backup of the save before it).</summary>
    public static byte[] RealSave(out (byte[] Backup, Dictionary<string, string> Entries) backup)
    {
        lock (SaveLock)
        {
            if (realSave == null)
            {
                using var ws = new Workspace();
                var p = new Preferences(ws.DataDir, new DebugLog());
                p.SetInt(SaveKeys.LevelLoad, 3);
                p.SetInt(SaveKeys.LockLevel, 3);
                p.SetInt(SaveKeys.Cash, 450);
                p.SetInt(SaveKeys.CurrentWeapon, 2);
                p.SetInt(SaveKeys.FirstTime, 1);
                p.SetFloat(SaveKeys.CurVol, 0.8f);
                p.SetFloat(SaveKeys.Sound, 1f);
                p.SetFloat(SaveKeys.Sensitivity, 3.25f);
                p.SetInt(SaveKeys.FirstClearKey(1), 1);
                p.SetInt(SaveKeys.GunlockKey(0), 1);
                p.SetInt(SaveKeys.VehicleKey(0), 1);
                p.Save();
                p.SetInt(SaveKeys.FirstClearKey(2), 1);
                p.SetInt(SaveKeys.Cash, 900);
                p.SetString("Player", "Réka \"Ridge\" Novák");
                p.Save();
                var mainPath = Path.Combine(ws.DataDir, Preferences.FileName);
                var main = File.ReadAllBytes(mainPath);
                var bak = File.ReadAllBytes(mainPath + ".bak");
                // What the backup holds, read as a main file of its own.
                File.Delete(mainPath + ".bak");
                File.WriteAllBytes(mainPath, bak);
                var q = new Preferences(ws.DataDir, new DebugLog());
                q.Load();
                realSave = (main, bak, Entries(q));
            }
            backup = (realSave.Value.Backup, realSave.Value.BackupEntries);
            return realSave.Value.Main;
        }
    }

    private static Dictionary<string, string> Entries(Preferences p) => p.Keys().ToDictionary(k => k, k => p.TypeOf(k) switch
    {
        "int" => "int " + p.GetInt(k),
        "float" => "float " + p.GetFloat(k).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "string " + p.GetString(k),
    });

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static string? CheckPrefs(Workspace ws, byte[] input)
    {
        RealSave(out var backup);
        ws.ClearData();
        var main = Path.Combine(ws.DataDir, Preferences.FileName);
        File.WriteAllBytes(main, input);
        File.WriteAllBytes(main + ".bak", backup.Backup);
        var log = new DebugLog();
        var p = new Preferences(ws.DataDir, log);
        p.Load();
        if (BadLine(log.Lines) is string bad) return bad;
        var wholeFile = log.Lines.Where(l => l.StartsWith("preferences file ", StringComparison.Ordinal)).ToList();
        if (wholeFile.Count > 1) return $"{wholeFile.Count} lines about one damaged file";
        if (wholeFile.Count == 1)
        {
            if (!wholeFile[0].Contains("loaded prefs.json.bak", StringComparison.Ordinal)) return $"the whole backup was not used: {wholeFile[0]}";
            if (!Same(Entries(p), backup.Entries)) return "the backup was said to be loaded, but the entries differ from it";
            if (log.Lines.Count != 1) return $"a damaged file gave {log.Lines.Count} lines";
        }
        // Whatever loads can be saved, and loads again the same.
        var loaded = Entries(p);
        if (!p.Save()) return $"loaded {loaded.Count} entries that cannot be saved: {log.Lines.LastOrDefault()}";
        var again = new DebugLog();
        var q = new Preferences(ws.DataDir, again);
        q.Load();
        if (again.Lines.Count > 0) return $"a save of what loaded does not load cleanly: {again.Lines[0]}";
        if (!Same(Entries(q), loaded)) return "a save of what loaded loads other entries";
        return null;
    }

    // ---- content ----

    private static string? CheckContent(Workspace ws, string file, byte[] input)
    {
        var path = Path.Combine(ws.ContentDir, file);
        File.WriteAllBytes(path, input);
        try
        {
            GameContent.Load(ws.ContentDir);
            return null;
        }
        catch (ContentException e)
        {
            return BadLine([e.Message]);
        }
        finally
        {
            File.Copy(Path.Combine(GameContent.DefaultDir, file), path, overwrite: true);
        }
    }

    private static string? CheckCutscene(Workspace ws, byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        try
        {
            CutsceneFile.Parse(text, "fuzz.json", SoundBank.Names);
            return null;
        }
        catch (CutsceneFormatException e)
        {
            // The game shows it as a content error, which keeps it one bounded line.
            return BadLine([new ContentException(e.Message).Message]);
        }
    }

    private static long built;

    /// <summary>How many changed contents loaded and were built.</summary>
    public static long Built => Interlocked.Read(ref built);

    /// <summary>
    /// Content that loads is built into a battlefield, as the mission scene builds it: the checks must have kept out
    /// whatever the building cannot take (sizes that eat the memory, numbers that break the ground or the bake).
    /// </summary>
    private static string? CheckBuild(Workspace ws, byte[] input)
    {
        // The seed a change started from decides the file it stands for: the battlefield's has "terrain" in it.
        bool battlefield = Encoding.UTF8.GetString(input).Contains("\"terrain\"", StringComparison.Ordinal);
        var file = battlefield ? GameContent.BattlefieldFile : GameContent.MissionsFile;
        var path = Path.Combine(ws.ContentDir, file);
        File.WriteAllBytes(path, input);
        try
        {
            GameContent content;
            try
            {
                content = GameContent.Load(ws.ContentDir);
            }
            catch (ContentException)
            {
                return null;
            }
            Interlocked.Increment(ref built);
            using var host = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
            string? problem = null;
            host.Scenes.Register(0, "build", scene =>
            {
                try { Ridgeline.Game.Scenes.BattlefieldBuilder.Build(scene, content, Path.Combine(ws.Root, "nav-cache")); }
                catch (ContentException e) { problem = BadLine([e.Message]); }
            });
            host.Scenes.LoadNow(0);
            host.Step(1f / 60f);
            return problem;
        }
        finally
        {
            File.Copy(Path.Combine(GameContent.DefaultDir, file), path, overwrite: true);
        }
    }

    // ---- settings and bindings in the data folder ----

    private static string? CheckSettings(Workspace ws, byte[] input)
    {
        ws.ClearData();
        var path = Path.Combine(ws.DataDir, GameSettings.FileName);
        File.WriteAllBytes(path, input);
        var log = new DebugLog();
        GameSettings.Load(GameSettings.ShippedPath, path, log);
        return BadLine(log.Lines);
    }

    private static string? CheckInput(Workspace ws, byte[] input)
    {
        ws.ClearData();
        var path = Path.Combine(ws.DataDir, InputBindings.FileName);
        File.WriteAllBytes(path, input);
        var log = new DebugLog();
        InputBindings.Load(ws.DataDir, log);
        if (BadLine(log.Lines) is string bad) return bad;
        return File.ReadAllBytes(path).AsSpan().SequenceEqual(input) ? null : "the player's bindings file was rewritten";
    }

    // ---- the console ----

    /// <summary>Every line of the console scripts that ship with the game's tests, and a few of every command.</summary>
    public static IReadOnlyList<string> ConsoleLines()
    {
        var lines = new List<string>
        {
            "frames 3", "wait 0.5", "set Time.timeScale 0.5", "get Time.time", "expect Time.frameCount == 1",
            "expect Time.time ~= 0.5 0.1", "prefs int LevelLoad", "expect-prefs int LevelLoad == 0",
            "expect-prefs missing Cash", "prefs-set int Cash 10", "prefs-set string Name \"Vehicle 0\"", "prefs-clear",
            "key W down", "key W tap", "mouse move 10 -5", "mouse left down", "expect-log \"quit\"", "expect-no-log x",
            "echo hello", "help", "load-scene 0", "get Scene.objects[Probe].active", "set Scene.objects[Probe].active false",
            "get Scene.objects[Probe].transform.position.x", "set Scene.objects[Probe].transform.position.y 2",
            "click Probe", "screenshot shot.png", "# a comment", "",
        };
        var dir = ScriptsFolder();
        if (dir != null)
            foreach (var f in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
                lines.AddRange(File.ReadAllLines(f).Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')));
        return lines.Distinct().ToList();
    }

    private static string? ScriptsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "scripts");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string? CheckConsole(Workspace ws, byte[] input)
    {
        var line = Encoding.UTF8.GetString(input);
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "fuzz", scene => scene.CreateObject("Probe"));
        host.Scenes.LoadNow(0);
        host.Step(1f / 60f);
        var console = new ConsoleSession(host);
        var started = DateTime.UtcNow;
        console.Execute(line, 1);
        if (console.Context.PendingFrames > ConsoleContext.MaxFrames) return $"\"{TrimmedForReport(line)}\" asks for {console.Context.PendingFrames} frames";
        if (!(host.Clock.TimeScale <= TimeRoot.MaxTimeScale)) return $"\"{TrimmedForReport(line)}\" set the time scale to {host.Clock.TimeScale}";
        // One frame after the command must still be one frame's work.
        host.Step(1f / 60f);
        if (DateTime.UtcNow - started > TimeSpan.FromSeconds(5)) return $"\"{TrimmedForReport(line)}\" took {(DateTime.UtcNow - started).TotalSeconds:0.0} s";
        return BadLine(host.Log.Lines);
    }
}
