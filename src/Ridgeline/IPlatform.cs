using Ridgeline.Engine;

namespace Ridgeline.App;

/// <summary>
/// What the desktop gives the game, and all of it: the player's input, sound output, showing the frames and opening
/// web addresses. Program picks one (<see cref="HeadlessPlatform"/> or the window) and <see cref="FrameLoop"/> drives
/// it; the game itself only ever talks to the host.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>Whether the frames are paced by real time (a window) rather than run as fast as they go.</summary>
    bool RealTime { get; }

    /// <summary>The player asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Real seconds since the last call (a window's frame time); what the step clock feeds on.</summary>
    float FrameSeconds();

    /// <summary>Puts the devices' input since the last frame into the host's input, before the frame's steps.</summary>
    void ReadInput(Host host);

    /// <summary>Feeds the sound device after the frame's steps.</summary>
    void PlaySound(Host host);

    /// <summary>Draws the scene as it stands and shows it.</summary>
    void Present(Host host);

    /// <summary>Opens a checked web address in the desktop's browser; whether it was opened.</summary>
    bool OpenUrl(string url);

    /// <summary>Saves a picture of the next frame shown; false when there is nothing to take it of.</summary>
    bool TakeScreenshot(string path);
}
