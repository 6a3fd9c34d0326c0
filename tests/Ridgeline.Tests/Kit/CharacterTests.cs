/*
 * Checks the soldier's shooting and the player's leaning and carrying inside a full KitWorld with
 * physics. Each test adds its soldier, wall or crate in the build callback, then gives orders
 * through NpcAttack or the walker and advances the clock between them. Waiting times are chosen
 * against the fire interval and reload time, so the order of waits and calls decides which rule
 * refuses a shot.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>The soldier's attack component, and the player's lean and carrying as soldiers read them.</summary>
public class CharacterTests
{
    /// <summary>
    /// Gives a shooter whose results can be counted exactly: no spread, 10 points a hit, 0.5 s
    /// between shots, a full magazine of three and a 2 s reload. The 180 degree heading turns it
    /// towards the player at the origin.
    /// </summary>
    private static NpcAttack Shooter(Scene scene, Vector3 at)
    {
        var soldier = KitBuilder.CreateCharacter(scene, null, "Shooter", at, 180f, new CharacterSettings { Inaccuracy = 0f, AttackDamage = 10f, FireInterval = 0.5f });
        var attack = soldier.GetComponent<NpcAttack>()!;
        attack.MagazineSize = attack.Ammo = 3;
        attack.ReloadTime = 2f;
        return attack;
    }

    [Fact]
    public void The_attack_hits_the_player_and_skips_within_its_interval_and_while_reloading()
    {
        NpcAttack attack = null!;
        using var world = new KitWorld((scene, _) => attack = Shooter(scene, new Vector3(0f, 0f, 15f)));
        var health = world.Rig.Health;
        // The first shot finds the player from the kit's list of players, without a pass over the scene.
        long passes = world.Scene.WholeScenePasses;
        attack.Fire();
        Assert.Equal(passes, world.Scene.WholeScenePasses);
        Assert.Same(health, attack.Target);
        Assert.Equal(90f, health.HitPoints);
        Assert.NotNull(health.LastHitFrom);
        // No time has passed since the first shot, so the interval refuses this one and the player
        // stays at 90.
        attack.Fire();
        Assert.Equal(90f, health.HitPoints);
        for (int i = 0; i < 2; i++)
        {
            world.Seconds(0.55f);
            attack.Fire();
        }
        Assert.Equal(70f, health.HitPoints);
        Assert.Equal(0, attack.Ammo);
        // Waiting out the interval first leaves the empty magazine as the sole reason that the
        // next call does not shoot.
        world.Seconds(0.55f);
        attack.Fire(); // the magazine is empty: this call starts the reload
        Assert.True(attack.Reloading);
        world.Seconds(1f);
        attack.Fire();
        Assert.Equal(3, attack.ShotsFired);
        // Brings the wait to 2.1 s, past the 2 s reload, so the next call is the fourth shot and
        // takes the player from 70 to 60.
        world.Seconds(1.1f);
        attack.Fire();
        Assert.False(attack.Reloading);
        Assert.Equal((4, 60f), (attack.ShotsFired, health.HitPoints));
    }

    [Fact]
    public void A_wall_between_soldier_and_player_takes_the_bullet()
    {
        NpcAttack attack = null!;
        using var world = new KitWorld((scene, _) =>
        {
            attack = Shooter(scene, new Vector3(0f, 0f, 15f));
            var wall = scene.CreateObject("Wall");
            wall.Layer = KitLayers.Props;
            wall.Transform.LocalPosition = new Vector3(0f, 1.5f, 7f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 3f, 0.3f);
            box.IsStatic = true;
        });
        attack.Fire();
        // The shot counts as fired, which shows that the full health below comes from the wall and
        // not from a refused shot.
        Assert.Equal(1, attack.ShotsFired);
        Assert.Equal(100f, world.Rig.Health.HitPoints);
    }

    [Fact]
    public void Leaning_moves_the_lean_point_sideways_until_a_wall()
    {
        using var world = new KitWorld((scene, _) =>
        {
            var wall = scene.CreateObject("Wall");
            wall.Layer = KitLayers.Props;
            // With a width of 0.3 m the wall's near face stands at x = -0.6, on the player's left;
            // the right side is open.
            wall.Transform.LocalPosition = new Vector3(-0.75f, 1.5f, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 3f, 4f);
            box.IsStatic = true;
        });
        var walker = world.Rig.Walker;
        walker.Commands = new WalkerInput { Lean = 1f };
        world.Seconds(0.5f);
        Assert.Equal(1f, walker.LeanAmount);
        Assert.Equal(0.5f, walker.LeanPoint!.LocalPosition.X, 2);
        Assert.True(walker.LeanPoint.Position.X > 0.4f);

        walker.Commands = new WalkerInput { Lean = -1f };
        world.Seconds(0.8f);
        Assert.InRange(walker.LeanAmount, -0.95f, -0.5f);
        // The face at -0.6 plus 0.18 gives -0.42, and the bound leaves 3 cm of tolerance.
        Assert.True(walker.LeanPoint.Position.X > -0.45f, "the head (0.18 m round) stays out of the wall at -0.6 m");
    }

    [Fact]
    public void Letting_go_of_a_carried_prop_sets_the_drop_time()
    {
        RigidBody crate = null!;
        using var world = new KitWorld((scene, _) =>
        {
            var o = scene.CreateObject("Crate");
            o.Layer = KitLayers.Props;
            o.Transform.LocalPosition = new Vector3(0f, 1.4f, 1.5f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            crate = o.AddComponent<RigidBody>();
            crate.Mass = 5f;
            // Without gravity the crate stays at 1.4 m in front of the player until it is picked
            // up.
            crate.UseGravity = false;
        });
        var walker = world.Rig.Walker;
        world.Rig.Look.Pitch = 8f;
        world.Frames(2);
        walker.ToggleCarry();
        Assert.Same(crate, walker.Carried);
        Assert.True(crate.IsKinematic);
        // Picking up must leave the drop time at its starting value; letting go is what stamps it.
        Assert.Equal(-1000f, walker.DropTime);
        world.Seconds(0.5f);
        walker.ToggleCarry();
        Assert.Null(walker.Carried);
        Assert.False(crate.IsKinematic);
        // Exact equality holds because no frame runs between the drop and this reading of the
        // clock.
        Assert.Equal(world.Host.Clock.Time, walker.DropTime);
    }
}
