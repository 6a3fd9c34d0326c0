using System.Numerics;
using Ridgeline.Engine.Physics;
using Ridgeline.Tests.Physics.Exact;
using static Ridgeline.Tests.Physics.PhysicsFixture;

namespace Ridgeline.Tests.Physics;

/// <summary>
/// The engine's rays, hit lists, sweeps and overlaps against the exact double-precision shapes, on the generated world
/// and on the shipped battlefield: the benchmark's mix, long sight lines, grazing lines, sweeps along the ground's edges
/// and casts from near or inside shapes. A fixed set here; the benchmark "physics-exact" runs a million of each kind.
/// </summary>
public sealed class ExactAgreementTests
{
    /// <summary>Casts once answered wrongly: far shots at trunks and soldiers, and sweeps just outside the ground's edge.</summary>
    private static readonly Dictionary<string, Cast[]> Known = new()
    {
        ["generated"] =
        [
            new(CastKind.Ray, new(564.4898f, 4.7774673f, 426.46045f), new(-0.42488268f, 0.00671328f, -0.90522355f), 0f, 500f, "known"),
            new(CastKind.Sphere, new(435.4615f, -0.6908306f, 23.628933f), new(0.9849191f, -0.061768673f, -0.16161416f), 0.5f, 500f, "known"),
        ],
        ["shipped"] =
        [
            new(CastKind.Ray, new(-63.553177f, 7.9833727f, -23.37582f), new(-0.9213426f, -0.024575423f, 0.38797405f), 0f, 119.336945f, "known"),
            // Along the field's edge, nearly parallel to it, outside it and below its height: it meets the edge's side.
            new(CastKind.Sphere, new(-280.9002f, 19.305527f, -11.671051f), new(0.00083352684f, -0.001426039f, 0.9999986f), 0.8200697f, 389.46075f, "known"),
        ],
    };

    [Theory]
    [InlineData("generated")]
    [InlineData("shipped")]
    public void Every_cast_agrees_with_the_exact_shapes(string name)
    {
        using var host = name == "generated" ? ExactWorlds.Generated() : ExactWorlds.Shipped();
        var world = host.Scene.Physics;
        var casts = new CastSets(world, seed: 19).Make(lines: 1500);
        foreach (var c in Known[name])
        {
            casts.Add(c);
            casts.Add(c with { Kind = c.Kind == CastKind.Ray ? CastKind.RayAll : CastKind.SphereAll });
        }
        var outcome = ExactCheck.Run(world, new ExactJudge(new ExactWorld(world)), casts, threads: 2);
        Assert.True(outcome.TotalFaults == 0, $"{outcome.TotalFaults} of {casts.Count} casts disagree:\n" + string.Join("\n", outcome.Examples));
    }

    [Fact]
    public void A_ray_meets_the_ground_with_the_normal_of_the_triangle_it_lands_in()
    {
        // A ridge along x = 10 (up 0.5 per metre before it, down after it) on 2 m cells: the line of its top is a cell edge.
        TerrainCollider ground = null!;
        using var host = Run(s => ground = Ground(s, 20f, 8f, 2f, (x, z) => 5f - 0.5f * MathF.Abs(x - 10f)));
        var world = host.Scene.Physics;
        var rising = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        var falling = Vector3.Normalize(new Vector3(0.5f, 1f, 0f));
        // Down at 45 degrees across the ridge onto points a fraction of a millimetre before it: the falling side's
        // plane, carried on past the ridge, must not catch the line first.
        foreach (float before in new[] { 5e-5f, 1e-4f, 4e-4f })
        {
            var target = new Vector3(10f - before, 5f - 0.5f * before, 4f);
            var d = Vector3.Normalize(new Vector3(-1f, -1f, 0f));
            Assert.True(world.Raycast(target - d * 30f, d, out var hit, 100f));
            Assert.InRange(hit.Distance, 30f - 1e-4f, 30f + 1e-4f);
            Assert.True(Vector3.Dot(hit.Normal, rising) > 0.99999f, $"{before}: {hit.Normal}");
        }
        // Level across the ridge a hair above its top, from 300 m away: the line meets nothing.
        foreach (float above in new[] { 2e-5f, 7.4e-5f, 2e-4f })
            Assert.False(world.Raycast(new Vector3(-290f, 5f + above, 4f), Vector3.UnitX, out var skim, 320f), $"{above}: {skim.Distance}");
    }
}
