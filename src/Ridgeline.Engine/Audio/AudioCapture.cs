namespace Ridgeline.Engine.Audio;

/// <summary>
/// Writes what the mixer outputs to a WAV file, sample for sample: stereo, 32-bit float at <see cref="Mixer.Rate"/>.
/// The header's lengths are filled in when the capture is closed, so a capture cut short still opens with what it
/// has up to its last complete header update.
/// </summary>
public sealed class AudioCapture : IDisposable
{
    private readonly FileStream file;
    private readonly BinaryWriter writer;
    private long frames;
    private bool closed;

    public AudioCapture(string path)
    {
        Path = path;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new BinaryWriter(file);
        WriteHeader();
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
    }
}
