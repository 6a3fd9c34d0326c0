namespace Ridgeline.Engine.Audio;

/// <summary>Small building blocks for the sound bank: a seeded noise source, envelopes and filters over sample buffers.</summary>
internal sealed class Synth
{
    public const float Rate = SoundBank.SampleRate;
    private uint state;

    public Synth(string seed)
    {
        // The same name always makes the same noise.
        uint h = 2166136261;
        foreach (var c in seed) h = (h ^ c) * 16777619;
        state = h == 0 ? 1u : h;
    }

    /// <summary>White noise -1..1.</summary>
    public float Noise()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A value in [low, high).</summary>
    public float Range(float low, float high) => low + (Noise() * 0.5f + 0.5f) * (high - low);

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int At(float seconds) => (int)(seconds * Rate);

    /// <summary>Exponential decay with a short linear attack.</summary>
    public static float Decay(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> at an offset in samples, scaled.</summary>
    public static void Mix(float[] into, float[] source, int offset, float gain)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if (j >= 0 && j < into.Length) into[j] += source[i] * gain;
        }
    }

    /// <summary>One-pole low pass with a cutoff that may change per sample.</summary>
    public static void LowPass(float[] x, Func<float, float> cutoff)
    {
        float y = 0f, a = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            // The cutoff moves slowly: a new coefficient every 32 samples is plenty.
            if ((i & 31) == 0) a = 1f - MathF.Exp(-2f * MathF.PI * cutoff(i / Rate) / Rate);
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    public static void LowPass(float[] x, float cutoff) => LowPass(x, _ => cutoff);

    /// <summary>One-pole high pass.</summary>
    public static void HighPass(float[] x, float cutoff)
    {
        var a = MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float prevX = 0f, y = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            y = a * (y + x[i] - prevX);
            prevX = x[i];
            x[i] = y;
        }
    }

    /// <summary>A resonant band pass (two-pole), for formants and ringing metal.</summary>
    public static float[] BandPass(float[] x, float centre, float q)
    {
        var w = 2f * MathF.PI * centre / Rate;
        var alpha = MathF.Sin(w) / (2f * q);
        var b0 = alpha;
        var a0 = 1f + alpha;
        var a1 = -2f * MathF.Cos(w);
        var a2 = 1f - alpha;
        var y = new float[x.Length];
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var v = (b0 * x[i] - b0 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x[i];
            y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>Adds a sine at <paramref name="frequency"/> over the first <paramref name="count"/> samples, its amplitude a function of time (a rotating phasor, no sine per sample).</summary>
    public static void AddSine(float[] into, int count, float frequency, Func<float, float> amplitude)
    {
        double w = 2 * Math.PI * frequency / Rate;
        double c = Math.Cos(w), s = Math.Sin(w), re = 1, im = 0;
        float amp = 0f;
        for (int i = 0; i < count && i < into.Length; i++)
        {
            if ((i & 63) == 0)
            {
                amp = amplitude(i / Rate);
                // Renormalise so rounding does not let the phasor grow or shrink.
                var len = Math.Sqrt(re * re + im * im);
                re /= len;
                im /= len;
            }
            into[i] += (float)im * amp;
            var nre = re * c - im * s;
            im = re * s + im * c;
            re = nre;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] x, float peak)
    {
        float m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        if (m < 1e-6f) return x;
        var k = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
        return x;
    }

    /// <summary>A soft clip that keeps loud shots dense without hard edges.</summary>
    public static void Saturate(float[] x, float drive)
    {
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * drive);
    }

    /// <summary>Fades the first and last few milliseconds so a clip starts and ends without a click.</summary>
    public static float[] Edges(float[] x, float inMs = 1f, float outMs = 8f)
    {
        int a = Math.Min(x.Length, At(inMs / 1000f)), b = Math.Min(x.Length, At(outMs / 1000f));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }
}
