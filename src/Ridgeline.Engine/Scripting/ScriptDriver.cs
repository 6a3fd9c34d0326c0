namespace Ridgeline.Engine.Scripting;

/// <summary>
/// How a front end drives an automation script: before every frame it calls <see cref="BeforeFrame"/>, which runs
/// script commands until one asks for frames to pass (or the script ends); then the front end runs one frame.
/// (Contract only; the console implements it.)
/// </summary>
public abstract class ScriptDriver
{
    /// <summary>Runs commands until a frame must pass; false once the script has ended (or stopped on an error).</summary>
    public abstract bool BeforeFrame();

    /// <summary>0 when every expectation held, 1 when one failed, 2 on a script error.</summary>
    public abstract int ExitCode { get; }

    /// <summary>Takes a screenshot to a file after the frame has been drawn; set by a windowed front end. Null in headless mode.</summary>
    public Func<string, bool>? ScreenshotHandler { get; set; }
}
