/*
 * Walks the chunks of a WAV file and returns its samples interleaved, left then right, so frame f
 * is at 2f and 2f + 1. Anything unexpected throws, which fails the calling test.
 */
namespace Ridgeline.Tests.Audio;

/// <summary>Reads a capture back: stereo 32-bit float WAV at the mixer's rate, checked field by field.</summary>
internal static class WavFile
{
    public static float[] Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Expect(r.ReadBytes(4), "RIFF");
        r.ReadUInt32();
        Expect(r.ReadBytes(4), "WAVE");
        // Chunks other than the format and the data are skipped by their size. A file that ends
        // without a data chunk leaves the loop through the exception ReadUInt32 throws at the end
        // of the stream.
        while (true)
        {
            var id = System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadUInt32();
            if (id == "fmt ")
            {
                var fmt = r.ReadBytes((int)size);
                // Format code 3 is IEEE float, followed by the channel count and the sample rate.
                if (BitConverter.ToInt16(fmt, 0) != 3 || BitConverter.ToInt16(fmt, 2) != 2 || BitConverter.ToInt32(fmt, 4) != Ridgeline.Engine.Audio.Mixer.Rate)
                    throw new InvalidDataException("not stereo float at the mixer's rate");
                continue;
            }
            if (id != "data")
            {
                r.ReadBytes((int)size);
                continue;
            }
            var x = new float[size / 4];
            for (int i = 0; i < x.Length; i++) x[i] = r.ReadSingle();
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes past the data");
            return x;
        }
    }

    private static void Expect(byte[] got, string want)
    {
        if (System.Text.Encoding.ASCII.GetString(got) != want) throw new InvalidDataException($"expected {want}");
    }
}
