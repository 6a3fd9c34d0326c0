using Ridgeline.Engine;
using Ridgeline.Tests.Physics.Exact;

namespace Ridgeline.Tests.Physics;

/// <summary>
/// The engine's rays, hit lists, sweeps and overlaps against the exact double-precision shapes, on the generated world
/// and on the shipped battlefield: the benchmark's mix, long sight lines, grazing lines, sweeps along the ground's edges
/// and casts from near or inside shapes. A fixed set here; the benchmark's "physics-exact" runs a million of each kind.
/// </summary>
public sealed class ExactAgreementTests
{
    [Theory]
    [InlineData("generated")]
    [InlineData("shipped")]
    public void Every_cast_agrees_with_the_exact_shapes(string name)
    {
        using var host = name == "generated" ? ExactWorlds.Generated() : ExactWorlds.Shipped();
        var world = host.Scene.Physics;
        var casts = new CastSets(world, seed: 19).Make(lines: 2000);
        var outcome = ExactCheck.Run(world, new ExactJudge(new ExactWorld(world)), casts, threads: 1);
        Assert.True(outcome.TotalFaults == 0, $"{outcome.TotalFaults} of {casts.Count} casts disagree:\n" + string.Join("\n", outcome.Examples));
    }
}
