namespace Ridgeline.Engine.Scripting;

/// <summary>What a console command works with: the host, the running script's place and its results.</summary>
public sealed class ConsoleContext
{
    private readonly List<string> failures = new();

    internal ConsoleContext(Host host)
    {
        Host = host;
        LogStart = host.Log.Lines.Count;
    }

    public Host Host { get; }

    /// <summary>Line number of the command being run (1-based; 0 outside a script).</summary>
    public int Line { get; internal set; }

    /// <summary>Index of the first debug-log line written since the script or console began.</summary>
    public int LogStart { get; }

    /// <summary>Frames that must pass before the next command runs (set by <see cref="RequestFrames"/>).</summary>
    public int PendingFrames { get; internal set; }

    /// <summary>Every failed expectation so far, as printed.</summary>
    public IReadOnlyList<string> Failures => failures;

    /// <summary>Takes a screenshot after the frame is drawn; null without a window.</summary>
    public Func<string, bool>? ScreenshotHandler { get; set; }

    /// <summary>Output of the command being run; <see cref="ConsoleSession.Execute"/> returns it.</summary>
    internal readonly List<string> Output = new();

    /// <summary>
    /// Most frames one command may ask for (a little under 4 hours and 38 minutes of game at 1/60 s): a script is a
    /// test or a demonstration, and a mistyped count must not hold the game for days.
    /// </summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>Asks for whole frames of 1/60 s to pass before the script's next command.</summary>
    public void RequestFrames(int frames)
    {
        if (frames < 0 || frames > MaxFrames) throw new ScriptError($"{frames} frames cannot pass (0 to {MaxFrames} at once)");
        PendingFrames += frames;
    }

    /// <summary>Records a failed expectation: the script goes on and ends with exit code 1.</summary>
    public void Fail(string what, string expected, string actual)
    {
        var text = $"{Where}FAILED {what}: expected {expected}, got {actual}";
        failures.Add(text);
        Output.Add(text);
    }

    /// <summary>Records a failure with a message of its own.</summary>
    public void Fail(string message)
    {
        var text = $"{Where}FAILED {message}";
        failures.Add(text);
        Output.Add(text);
    }

    /// <summary>Prints a line.</summary>
    public void Print(string text) => Output.Add(text);

    /// <summary>The value at the end of a console expression (a <see cref="ConsoleFailure"/> when the game state stops the path).</summary>
    public object? Evaluate(string expression) => ConsoleExpression.Evaluate(Host, expression).Value;

    private string Where => Line > 0 ? $"line {Line}: " : "";
}
