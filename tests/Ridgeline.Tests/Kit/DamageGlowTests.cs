using System.Numerics;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>A hit flashes the view's edges, most along the side it came from, and the flash is gone soon after.</summary>
public class DamageGlowTests
{
    // Edges in the display's order: front (top), back (bottom), left, right. The player faces +z.
    [Theory]
    [InlineData(10f, 0f, 3, 2)]
    [InlineData(1f, -10f, 1, 0)]
    [InlineData(-8f, 3f, 2, 3)]
    public void The_side_the_hit_came_from_glows_most(float x, float z, int brightest, int opposite)
    {
        using var world = new KitWorld();
        var hud = world.Rig.Hud!;
        world.Rig.Health.Damage(5f, world.Rig.Player.Transform.Position + new Vector3(x, 1f, z));
        world.Frames(1);
        var alpha = hud.DamageEdges.Select(e => e.Color.A).ToArray();
        Assert.Equal(brightest, Array.IndexOf(alpha, alpha.Max()));
        Assert.Equal(alpha.Min(), alpha[opposite]);
        Assert.True(alpha.Min() > 0f, "the whole rim shows the hit faintly");

        world.Seconds(hud.DamageSeconds);
        world.Frames(1);
        Assert.All(hud.DamageEdges, e => Assert.Equal(0f, e.Color.A));
    }

    [Fact]
    public void A_hit_without_a_direction_glows_alike_all_round()
    {
        using var world = new KitWorld();
        world.Rig.Health.Damage(5f);
        world.Frames(1);
        var alpha = world.Rig.Hud!.DamageEdges.Select(e => e.Color.A).ToArray();
        Assert.True(alpha[0] > 0f);
        Assert.All(alpha, a => Assert.Equal(alpha[0], a));
    }
}
