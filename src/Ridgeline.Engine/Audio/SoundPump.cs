namespace Ridgeline.Engine.Audio;

/// <summary>
/// Drives the mixer in step with game steps when no device asks for sound (a headless run, or a window without a
/// sound device): after every step it mixes the step's share of output, 1/60 s, and hands it to the capture. A sound
/// started in a step so begins in the output within that step.
/// </summary>
public sealed class SoundPump
{
    private readonly float[] block = new float[Mixer.BufferFrames * 2];

    public SoundPump(Host host, AudioCapture? capture)
    {
        Host = host;
        Capture = capture;
        capture?.Follow(host.Audio.Mixer);
    }

    public Host Host { get; }

    public AudioCapture? Capture { get; }

    /// <summary>Mixes the output owed for the steps run since the last call.</summary>
    public void Frame()
    {
        var mixer = Host.Audio.Mixer;
        long owed = Host.Clock.FrameCount * Mixer.Rate / 60 - mixer.FramesMixed;
        while (owed > 0)
        {
            int n = (int)Math.Min(owed, Mixer.BufferFrames);
            mixer.Render(block, n);
            Capture?.Write(block.AsSpan(0, n * 2));
            owed -= n;
        }
    }
}
