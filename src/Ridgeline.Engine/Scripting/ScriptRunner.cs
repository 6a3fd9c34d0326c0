namespace Ridgeline.Engine.Scripting;

/// <summary>
/// Runs an automation script, a file of console lines, frame by frame: before every frame <see cref="BeforeFrame"/>
/// runs lines until one asks for frames (frames, wait) and lets one of them pass. Output goes to a writer (stdout).
/// A failed expectation is printed and the script goes on; a script error is printed and stops it.
/// </summary>
public sealed class ScriptRunner : ScriptDriver
{
    private readonly string[] lines;
    private readonly TextWriter output;
    private int next;
    private bool ended;

    public ScriptRunner(Host host, string[] lines, TextWriter output)
    {
        Session = new ConsoleSession(host);
        this.lines = lines;
        this.output = output;
    }

    /// <summary>Reads the script file; an unreadable file is reported as the script's error.</summary>
    public static ScriptRunner FromFile(Host host, string path, TextWriter output)
    {
        try
        {
            return new ScriptRunner(host, File.ReadAllLines(path), output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var runner = new ScriptRunner(host, [], output);
            runner.Stop($"script {path} not read: {e.Message}");
            return runner;
        }
    }

    public ConsoleSession Session { get; }

    public override int ExitCode => Session.HasError || unreadable ? 2 : Session.FailureCount > 0 ? 1 : 0;

    private bool unreadable;

    /// <summary>True once the last line has run (or an error stopped the script) and no frame is still owed.</summary>
    public bool Ended => ended;

    public override bool BeforeFrame()
    {
        Session.Context.ScreenshotHandler = ScreenshotHandler;
        Session.ReleaseTaps();
        var ctx = Session.Context;
        while (ctx.PendingFrames == 0)
        {
            if (ended || Session.HasError || next >= lines.Length)
            {
                Finish();
                return false;
            }
            int number = next + 1;
            var text = Session.Execute(lines[next++], number);
            if (text.Length > 0) output.WriteLine(text);
        }
        ctx.PendingFrames--;
        return true;
    }

    private void Finish()
    {
        if (ended) return;
        ended = true;
        var failures = Session.FailureCount;
        if (Session.HasError) output.WriteLine("script stopped on an error");
        else if (failures > 0) output.WriteLine($"script ended: {failures} expectation{(failures == 1 ? "" : "s")} failed");
        else output.WriteLine("script ended: every expectation held");
        output.Flush();
    }

    private void Stop(string message)
    {
        unreadable = true;
        output.WriteLine(message);
        Finish();
    }
}
