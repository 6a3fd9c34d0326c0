using Ridgeline.Engine;

namespace Ridgeline.App.Desktop;

/// <summary>Runs the game in a window. (Placeholder until the window front end lands.)</summary>
public static class WindowRunner
{
    /// <summary>Opens the window, runs frames until quit (driving the script when there is one) and returns the exit code.</summary>
    public static int Run(Host host, AppOptions options, Ridgeline.Engine.Scripting.ScriptDriver? script)
    {
        Console.Error.WriteLine("the window front end is not built yet: run with --headless");
        return 3;
    }
}
