namespace Ridgeline.App;

/// <summary>The command-line options of the game.</summary>
public sealed class AppOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public string? ScriptPath { get; set; }
    public int? Seed { get; set; }

    /// <summary>Start this mission (1 to 8) directly in the mission scene.</summary>
    public int? Mission { get; set; }

    /// <summary>Open a demo scene by name ("scene" for the presentation demo, "kit" for the kit demo).</summary>
    public string? Demo { get; set; }

    /// <summary>Take a screenshot to this file after <see cref="Frames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to run before the screenshot (or before quitting in headless mode); null runs until quit.</summary>
    public int? Frames { get; set; }
}
