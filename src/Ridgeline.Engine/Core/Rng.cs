namespace Ridgeline.Engine;

/// <summary>The game's random numbers; one seeded source so that a run with a fixed seed repeats exactly.</summary>
public sealed class Rng
{
    private Random random;

    public Rng(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value() => (float)random.NextDouble();

    /// <summary>Uniform float between two bounds (inclusive).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform int in [low, high); low when the range is empty.</summary>
    public int Range(int low, int highExclusive) => highExclusive <= low ? low : random.Next(low, highExclusive);
}
