/*
 * Runs console commands through a ConsoleSession on a KitWorld host and checks both the reply text
 * and the effect on the scene. One test works through valid commands in sequence, each building on
 * what the last left alive; the other feeds malformed lines and expects an error reply and an
 * unhurt player.
 */
using System.Numerics;
using Ridgeline.Engine.Scripting;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class KitCommandTests
{
    [Fact]
    public void Commands_reach_the_player_soldiers_and_drums_in_scene_order()
    {
        var kills = new List<string>();
        using var world = new KitWorld((scene, _) =>
        {
            for (int i = 1; i <= 3; i++) KitWorld.Soldier(scene, "S" + i, new Vector3(i * 10f, 0f, 30f));
            for (int i = 1; i <= 3; i++) KitBuilder.CreateFuelDrum(scene, null, "D" + i, new Vector3(i * 30f, 0f, -40f));
        }, hooks: e => e.OrdinaryDeath += c => kills.Add(c.Object.Name));
        var console = new ConsoleSession(world.Host);
        Assert.Equal("player hit points 60", console.Execute("damage-player 40"));
        Assert.Equal("player hit points 72.5", console.Execute("heal-player 12.5"));

        // S1 dies beforehand, so killing one enemy has to pass over it and take S2, the next
        // living soldier in scene order.
        world.Scene.Find("S1")!.GetComponent<CharacterDamage>()!.Damage(500f, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal("killed 1", console.Execute("kill-enemies 1"));
        Assert.Equal(["S1", "S2"], kills);
        // The count is an upper limit: five are asked for, but S3 alone is left.
        Assert.Equal("killed 1", console.Execute("kill-enemies 5"));
        Assert.Equal("killed 0", console.Execute("kill-enemies 5"));

        Assert.Equal("detonated 2", console.Execute("detonate-explosives 2"));
        // With no number the command sets off all the remaining drums, here one of three.
        Assert.Equal("detonated 1", console.Execute("detonate-explosives"));
        Assert.Equal("detonated 0", console.Execute("detonate-explosives"));
        Assert.False(console.HasError);
    }

    [Theory]
    [InlineData("damage-player")]
    [InlineData("damage-player lots")]
    [InlineData("heal-player -5")]
    [InlineData("kill-enemies")]
    [InlineData("kill-enemies 1 2")]
    [InlineData("detonate-explosives x")]
    public void A_wrong_use_is_a_script_error(string line)
    {
        using var world = new KitWorld();
        var console = new ConsoleSession(world.Host);
        Assert.Contains("script error", console.Execute(line));
        // A refused line must change nothing; a negative heal, for instance, does not act as
        // damage.
        Assert.Equal(100f, world.Rig.Health.HitPoints);
    }
}
