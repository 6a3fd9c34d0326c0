using Ridgeline.Engine;

namespace Ridgeline.App;

/// <summary>No window, no devices and no sound: frames run as fast as they go, input comes only from scripts and
/// replays, and nothing is drawn or opened.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool RealTime => false;

    public bool CloseRequested => false;

    public float FrameSeconds() => Clock.StepSeconds;

    public void ReadInput(Host host) { }

    public void PlaySound(Host host) { }

    public void Present(Host host) { }

    public bool OpenUrl(string url) => false;

    public bool TakeScreenshot(string path)
    {
        Console.Out.WriteLine($"screenshot {path}: skipped, there is no window in headless mode");
        return false;
    }

    public void Dispose() { }
}
