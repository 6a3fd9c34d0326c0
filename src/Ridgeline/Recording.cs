using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ridgeline.Engine;

namespace Ridgeline.App;

/// <summary>A recording that cannot be played back: damaged, cut short, or made with other content. The message says which.</summary>
public sealed class RecordingError(string message) : Exception(message);

/// <summary>
/// A run written down so it plays again exactly: the content's hash, the seed, how the run started (mission, demo, the
/// script's text), the preferences and bindings it started from, the input of every step that had any, and the number
/// of steps and the state hash it ended in. One line per fact, text, so a player can attach it to a report.
/// </summary>
public sealed class Recording
{
    public const string Header = "ridgeline recording 1";

    /// <summary>Files of the data folder a run starts from, kept in the recording.</summary>
    public static readonly string[] StartFiles = [Preferences.FileName, InputBindings.FileName];

    public string ContentHash { get; set; } = "";
    public int Seed { get; set; }
    public int? Mission { get; set; }
    public string? Demo { get; set; }
    public string? Script { get; set; }
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Input lines per step number (from 0), for the steps that had any.</summary>
    public SortedDictionary<long, List<string>> Input { get; } = new();

    public long Steps { get; set; }
    public string EndHash { get; set; } = "";

    /// <summary>The hash of the game's content files as this build has them.</summary>
    public static string HashContent(string dir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(dir))
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(dir, file).Replace('\\', '/') + "\n"));
                sha.AppendData(File.ReadAllBytes(file));
            }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    public void Write(TextWriter w)
    {
        w.WriteLine(Header);
        w.WriteLine($"content {ContentHash}");
        w.WriteLine(FormattableString.Invariant($"seed {Seed}"));
        if (Mission is int m) w.WriteLine(FormattableString.Invariant($"mission {m}"));
        if (Demo != null) w.WriteLine($"demo {B64(Demo)}");
        if (Script != null) w.WriteLine($"script {B64(Script)}");
        foreach (var (name, bytes) in Files.OrderBy(f => f.Key, StringComparer.Ordinal)) w.WriteLine($"file {name} {Convert.ToBase64String(bytes)}");
        foreach (var (step, lines) in Input) w.WriteLine(FormattableString.Invariant($"s {step} ") + string.Join('\t', lines));
        w.WriteLine(FormattableString.Invariant($"end {Steps} {EndHash}"));
    }

    /// <summary>Reads a recording, checking every line; a fault is a <see cref="RecordingError"/> naming the line.</summary>
    public static Recording Read(string path)
    {
        string[] lines;
        try
        {
            if (new FileInfo(path).Length > 256L << 20) throw new RecordingError("the file is too large for a recording");
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingError($"cannot be read ({e.Message})");
        }
        if (lines.Length == 0 || lines[0] != Header) throw new RecordingError("not a recording of this game (its first line is wrong)");
        var r = new Recording();
        bool ended = false, seeded = false;
        long lastStep = -1;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            if (ended) throw Bad(i, "a line after the end");
            int sp = line.IndexOf(' ');
            var word = sp < 0 ? line : line[..sp];
            var rest = sp < 0 ? "" : line[(sp + 1)..];
            switch (word)
            {
                case "content" when rest.Length > 0: r.ContentHash = rest; break;
                case "seed" when int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed):
                    r.Seed = seed;
                    seeded = true;
                    break;
                case "mission" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= Ridgeline.Game.Mission.LevelManager.MissionCount:
                    r.Mission = m;
                    break;
                case "demo": r.Demo = Text(i, rest); break;
                case "script": r.Script = Text(i, rest); break;
                case "file":
                    {
                        var parts = rest.Split(' ');
                        if (parts.Length != 2 || !StartFiles.Contains(parts[0])) throw Bad(i, "a file that is not one a run starts from");
                        r.Files[parts[0]] = Bytes(i, parts[1]);
                        break;
                    }
                case "s":
                    {
                        int sp2 = rest.IndexOf(' ');
                        if (sp2 < 0 || !long.TryParse(rest[..sp2], NumberStyles.None, CultureInfo.InvariantCulture, out var step) || step <= lastStep)
                            throw Bad(i, "a step out of order");
                        lastStep = step;
                        var input = rest[(sp2 + 1)..].Split('\t').ToList();
                        // Each line is checked on a scratch input now, so a damaged one is refused before anything runs.
                        var scratch = new InputState();
                        foreach (var change in input)
                            if (!scratch.Apply(change) && !IsScreen(change, out _, out _)) throw Bad(i, $"an input change that makes no sense (\"{change}\")");
                        r.Input[step] = input;
                        break;
                    }
                case "end":
                    {
                        var parts = rest.Split(' ');
                        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var steps) || steps <= lastStep)
                            throw Bad(i, "a broken end line");
                        r.Steps = steps;
                        r.EndHash = parts[1];
                        ended = true;
                        break;
                    }
                default: throw Bad(i, $"\"{(line.Length > 40 ? line[..40] + "…" : line)}\" is not a line of a recording");
            }
        }
        if (!ended) throw new RecordingError("it is cut short (no end line)");
        if (!seeded || r.ContentHash.Length == 0) throw new RecordingError("the seed or the content hash is missing");
        return r;
    }

    /// <summary>The window size change of a step ("sz W H"), which the interface's layout depends on.</summary>
    public static bool IsScreen(string change, out int width, out int height)
    {
        width = height = 0;
        var p = change.Split(' ');
        return p.Length == 3 && p[0] == "sz"
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out width) && width is >= 1 and <= 16384
            && int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out height) && height is >= 1 and <= 16384;
    }

    private static RecordingError Bad(int index, string what) => new($"line {index + 1}: {what}");

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static byte[] Bytes(int i, string s)
    {
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { throw Bad(i, "damaged data"); }
    }

    private static string Text(int i, string s)
    {
        try { return new UTF8Encoding(false, true).GetString(Bytes(i, s)); }
        catch (DecoderFallbackException) { throw Bad(i, "damaged text"); }
    }
}

/// <summary>Takes down the input the platform gives each step, for <see cref="Recording"/>.</summary>
public sealed class InputRecorder
{
    private readonly Recording recording;
    private readonly List<string> pending = new();
    private int width, height;

    public InputRecorder(Host host, Recording recording)
    {
        this.recording = recording;
        width = host.Ui.ScreenWidth;
        height = host.Ui.ScreenHeight;
    }

    /// <summary>Listens while the platform reads the devices (a script's own input is not taken: it plays again).</summary>
    public void BeginRead(Host host) => host.Input.Tape = pending.Add;

    public void EndRead(Host host)
    {
        host.Input.Tape = null;
        if (host.Ui.ScreenWidth != width || host.Ui.ScreenHeight != height)
        {
            width = host.Ui.ScreenWidth;
            height = host.Ui.ScreenHeight;
            pending.Add(FormattableString.Invariant($"sz {width} {height}"));
        }
    }

    /// <summary>What was read since the last step goes to the step about to run.</summary>
    public void BeforeStep(long step)
    {
        if (pending.Count == 0) return;
        recording.Input[step] = new List<string>(pending);
        pending.Clear();
    }
}
