using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.App;

/// <summary>No window, no devices and no sound: frames run as fast as they go, input comes only from scripts and
/// replays, and nothing is drawn or opened. With a capture the mixer still runs, in step with the steps, into the file.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly SoundPump? sound;

    public HeadlessPlatform(Host? host = null, AudioCapture? capture = null)
    {
        if (host != null && capture != null) sound = new SoundPump(host, capture);
    }

    public bool RealTime => false;

    public bool CloseRequested => false;

    public float FrameSeconds() => Clock.StepSeconds;

    public void ReadInput(Host host) { }

    public void PlaySound(Host host) => sound?.Frame();

    public void Present(Host host) { }

    public bool OpenUrl(string url) => false;

    public bool TakeScreenshot(string path)
    {
        Console.Out.WriteLine($"screenshot {path}: skipped, there is no window in headless mode");
        return false;
    }

    public void Dispose() { }
}
