namespace Ridgeline.Engine;

/// <summary>
/// The debug log: every line is kept in memory (scripts test for lines), echoed to stderr when asked,
/// and appended to a log file in the data folder when one is open. A line stays one line of bounded length whatever
/// it quotes (a key name from a hand-edited file, a typed command): breaks and other control characters become
/// blanks, and a line past <see cref="MaxLineLength"/> characters is cut, saying how much was left out.
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>Longest line kept, in characters.</summary>
    public const int MaxLineLength = 1000;

    private readonly List<string> lines = new();
    private StreamWriter? file;

    /// <summary>Echo every line to standard error.</summary>
    public bool EchoToStderr { get; set; }

    /// <summary>Every line written since launch, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Raised for every line after it is stored (the in-game console shows them).</summary>
    public event Action<string>? LineWritten;

    /// <summary>Opens (appending) the log file; a failure is logged and the log goes on in memory.</summary>
    public void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file not opened ({path}): {e.Message}");
        }
    }

    public void Write(string line)
    {
        line = Bound(line ?? "");
        // A scene built on a load's worker may write a line while the main thread does.
        lock (lines)
        {
            lines.Add(line);
            if (EchoToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>The line as it is kept: one line, at most <see cref="MaxLineLength"/> characters.</summary>
    public static string Bound(string line)
    {
        bool control = false;
        foreach (var c in line.AsSpan(0, Math.Min(line.Length, MaxLineLength)))
            if (char.IsControl(c)) { control = true; break; }
        if (!control && line.Length <= MaxLineLength) return line;
        var cut = line.Length > MaxLineLength;
        var kept = line.AsSpan(0, cut ? MaxLineLength - 40 : line.Length);
        // A cut through a surrogate pair would leave half a character.
        if (cut && char.IsHighSurrogate(kept[^1])) kept = kept[..^1];
        var b = new System.Text.StringBuilder(kept.Length + 40);
        foreach (var c in kept) b.Append(char.IsControl(c) ? ' ' : c);
        if (cut) b.Append($"... ({line.Length - kept.Length} more characters)");
        return b.ToString();
    }

    /// <summary>True when a line containing <paramref name="text"/> was written at or after line index <paramref name="from"/>.</summary>
    public bool Contains(string text, int from = 0)
    {
        lock (lines)
        {
            for (int i = Math.Max(0, from); i < lines.Count; i++)
                if (lines[i].Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
