namespace Ridgeline.Engine.Audio;

/// <summary>A sound: mono samples -1..1 at a sample rate. Clips are shared and never changed after they are made.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip \"{name}\" needs a positive sample rate");
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>What the sound is: its level in the mix, how far it carries and its bus.</summary>
    public SoundKind Kind { get; init; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The sample at a time in seconds, read between neighbouring samples; wraps round when looping, 0 past the end otherwise.</summary>
    public float SampleAt(double seconds, bool loop)
    {
        var n = Samples.Length;
        if (n == 0) return 0f;
        var pos = seconds * SampleRate;
        if (loop)
        {
            pos %= n;
            if (pos < 0) pos += n;
        }
        else if (pos < 0 || pos >= n) return 0f;
        int i = (int)pos;
        float t = (float)(pos - i);
        var a = Samples[i];
        var b = i + 1 < n ? Samples[i + 1] : loop ? Samples[0] : 0f;
        return a + (b - a) * t;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
