namespace Ridgeline.Engine.Audio;

/// <summary>
/// Writes what the mixer outputs to a WAV file, sample for sample: stereo, 32-bit float at <see cref="Mixer.Rate"/>.
/// The header's lengths are filled in when the capture is closed, so a capture cut short still opens with what it
/// has up to its last complete header update. Beside it, FILE.cues lists every sound as the mixer took it: the output
/// frame it starts at, its name, its kind and its distance from the listener in metres (0 when not placed), one a line, so a capture can be checked sound by sound.
/// </summary>
public sealed class AudioCapture : IDisposable
{
    private readonly FileStream file;
    private readonly BinaryWriter writer;
    private readonly StreamWriter cues;
    private long frames;
    private bool closed;

    public AudioCapture(string path)
    {
        Path = path;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new BinaryWriter(file);
        WriteHeader();
        cues = new StreamWriter(path + ".cues");
    }

    public string Path { get; }

    /// <summary>Frames written so far.</summary>
    public long Frames => frames;

    /// <summary>Appends stereo frames (left, right, ...).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (closed) return;
        foreach (var x in stereo) writer.Write(x);
        frames += stereo.Length / 2;
    }

    /// <summary>Notes a sound taken into the mix at an output frame, at a distance.</summary>
    public void Cue(AudioClip clip, long frame, float distance)
    {
        if (!closed) cues.WriteLine(FormattableString.Invariant($"{frame} {clip.Name} {clip.Kind} {distance:0.0}"));
    }

    /// <summary>Has the mixer's sounds noted as they start.</summary>
    public void Follow(Mixer mixer) => mixer.Taken = Cue;

    private void WriteHeader()
    {
        const int channels = 2, bytes = 4;
        long data = frames * channels * bytes;
        writer.Write("RIFF"u8);
        writer.Write((uint)Math.Min(uint.MaxValue, 36 + 14 + data));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(18);
        writer.Write((short)3); // IEEE float
        writer.Write((short)channels);
        writer.Write(Mixer.Rate);
        writer.Write(Mixer.Rate * channels * bytes);
        writer.Write((short)(channels * bytes));
        writer.Write((short)(bytes * 8));
        writer.Write((short)0);
        writer.Write("fact"u8);
        writer.Write(4);
        writer.Write((uint)Math.Min(uint.MaxValue, frames));
        writer.Write("data"u8);
        writer.Write((uint)Math.Min(uint.MaxValue, data));
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        writer.Flush();
        file.Position = 0;
        WriteHeader();
        writer.Dispose();
        cues.Dispose();
    }
}
