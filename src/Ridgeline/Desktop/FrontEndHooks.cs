using Ridgeline.Engine;

namespace Ridgeline.App.Desktop;

/// <summary>
/// What the window loop calls besides the 3D renderer, filled in by the parts of the front end that read devices,
/// draw the user interface, play sound and show the console. Each is skipped while unset.
/// </summary>
public static class FrontEndHooks
{
    /// <summary>Reads keyboard, mouse and gamepad into the host's input, before the frame runs.</summary>
    public static Action<Host>? ReadInput { get; set; }

    /// <summary>Draws the scene's user interface over the 3D view (scene, window width, window height).</summary>
    public static Action<Scene, int, int>? DrawUi { get; set; }

    /// <summary>Feeds sound output after the frame ran.</summary>
    public static Action<Host>? AudioFrame { get; set; }

    /// <summary>Draws the in-game console over everything when it is open (host, window width, window height).</summary>
    public static Action<Host, int, int>? DrawConsole { get; set; }

    /// <summary>Called once after the window opened (load fonts, open the sound device) and once before it closes.</summary>
    public static Action? WindowOpened { get; set; }

    public static Action? WindowClosing { get; set; }
}
