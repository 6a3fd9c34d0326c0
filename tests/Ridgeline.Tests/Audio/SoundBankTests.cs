/*
 * Checks the clips SoundBank hands out by name or by variant: their length, level and sample
 * range, how variant numbers wrap, and whether the looping ones join cleanly. The checks work on
 * the raw samples, so no host or mixer is needed. The first test runs once per entry of
 * SoundBank.Names, so a name added there is covered without further work.
 */
using Ridgeline.Engine.Audio;

namespace Ridgeline.Tests.Audio;

public sealed class SoundBankTests
{
    public static TheoryData<string> Names() => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_finite_and_within_full_scale(string name)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.02f, 15f);
        double energy = 0;
        foreach (var v in clip.Samples)
        {
            Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{name}: sample {v}");
            energy += v * v;
        }
        // The root mean square is used because a single loud sample would let a nearly silent clip
        // pass a peak check.
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.01, $"{name} is nearly silent");
        // A second request must return the same instance, not an equal copy.
        Assert.Same(clip, SoundBank.Get(name));
    }

    [Fact]
    public void Variants_differ_wrap_round_and_an_unknown_name_is_refused()
    {
        Assert.NotEqual(SoundBank.Footstep(Surface.Gravel, 0).Samples, SoundBank.Footstep(Surface.Gravel, 1).Samples);
        Assert.Same(SoundBank.Alert(1), SoundBank.Alert(1 + SoundBank.BarkVariants));
        // Negative numbers wrap as well: -1 is the last variant.
        Assert.Same(SoundBank.Taunt(-1), SoundBank.Taunt(SoundBank.BarkVariants - 1));
        var e = Assert.Throws<ArgumentException>(() => SoundBank.Get("shot-banana"));
        Assert.Contains("shot-banana", e.Message);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("ambience-0")]
    [InlineData("ambience-1")]
    [InlineData("ambience-2")]
    public void A_loop_joins_without_a_jump(string name)
    {
        var s = SoundBank.Get(name).Samples;
        Assert.True(SoundBank.Get(name).Length >= 5f);
        // The step across the seam is no bigger than the larger steps inside the loop.
        var steps = new List<float>();
        for (int i = 1; i < s.Length; i++) steps.Add(MathF.Abs(s[i] - s[i - 1]));
        steps.Sort();
        // The seam is held against the 99th percentile of the sorted steps, so a few extreme jumps
        // inside the loop cannot excuse a click.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Count * 0.99)], "the loop clicks where it joins");
    }
}
