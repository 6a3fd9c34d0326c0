using System.Numerics;
using Ridgeline.Engine.Physics;
using Xunit;

namespace Ridgeline.Tests.Physics;

public class HeightfieldRangeTests
{
    public static TheoryData<string, float, float> Grounds => new()
    {
        { "rolling hills", 12f, 0f },
        { "hills raised 10 km", 12f, 10_000f },
        { "flat", 0f, -3f },
        { "cliffs near the float limit", 3e38f, 0f },
    };

    /// <summary>Sweeps pass over a cell when they stay clear of the range around it, so a range narrower than the
    /// ground there, by even a rounding, would let a sweep through a hill.</summary>
    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_range_around_each_cell_covers_all_ground_next_to_it(string ground, float relief, float lift)
    {
        const int sx = 23, sz = 17;
        var random = new Random(ground.Length);
        var heights = new float[sx * sz];
        for (int i = 0; i < heights.Length; i++) heights[i] = relief * (2f * (float)random.NextDouble() - 1f);
        var field = new Heightfield(sx, sz, 2f, heights, new Vector3(5f, lift, -7f));
        float step = (field.MaxHeight - field.MinHeight) / 60_000f;
        for (int cz = 0; cz < sz - 1; cz++)
            for (int cx = 0; cx < sx - 1; cx++)
            {
                float low = float.PositiveInfinity, high = float.NegativeInfinity;
                for (int z = Math.Max(0, cz - 1); z <= Math.Min(sz - 1, cz + 2); z++)
                    for (int x = Math.Max(0, cx - 1); x <= Math.Min(sx - 1, cx + 2); x++)
                    {
                        float h = heights[z * sx + x] + lift;
                        low = MathF.Min(low, h);
                        high = MathF.Max(high, h);
                    }
                var range = field.GrownCell(cz * (sx - 1) + cx);
                Assert.True(range.Low <= low && range.High >= high, $"{ground}: cell {cx},{cz} range {range.Low}..{range.High} misses {low}..{high}");
                // Wider only by about a step, so sweeps still pass over nearly all they did.
                if (float.IsFinite(step)) Assert.True(low - range.Low <= 2f * step && range.High - high <= 2f * step, $"{ground}: cell {cx},{cz} range too wide");
            }
    }
}
