/*
 * Builds small ranges through KitWorld and checks that the objects KitBuilder makes are wired
 * together and usable. The first test adds a registry, a soldier, a drum and a route while the
 * scene is being built, then follows references between the player rig's parts and looks
 * components up on the built objects. The second runs the clock and checks that the player settles
 * on the ground and walks.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class BuilderTests
{
    [Fact]
    public void Built_objects_carry_what_the_game_reads()
    {
        // Filled inside the build callback, which has run by the time the KitWorld constructor
        // returns.
        NpcRegistry? registry = null;
        SceneObject? soldier = null;
        Explosive? drum = null;
        WaypointGroup? route = null;
        using var world = new KitWorld((scene, _) =>
        {
            registry = KitBuilder.CreateRegistry(scene);
            soldier = KitWorld.Soldier(scene, "Soldier", new Vector3(0f, 0f, 10f));
            drum = KitBuilder.CreateFuelDrum(scene, null, "Drum", new Vector3(5f, 0f, 5f));
            route = KitBuilder.CreateWaypoints(scene, null, "Route", [new(1, 0, 1), new(2, 0, 2)]);
        });
        var rig = world.Rig;
        Assert.Same(rig.GunObject, world.Scene.FindWithTag(KitTags.Gun));
        Assert.Same(rig.Weapons, rig.GunObject.GetComponentInChildren<WeaponSet>());
        Assert.Same(rig.Player, rig.CameraControl.PlayerObject);
        Assert.Same(rig.GunObject, rig.CameraControl.WeaponObject);
        Assert.Same(rig.CameraControl, world.Scene.MainCamera!.GetComponent<CameraControl>());
        Assert.NotNull(rig.Walker.Body);
        Assert.NotNull(rig.Walker.LeanPoint);
        Assert.NotNull(rig.Walker.LeanCollider);
        Assert.Equal(4, rig.Weapons.Order.Count);
        Assert.All(rig.Weapons.Order, w => Assert.NotNull(w.IconPicture));

        // A second call on the same scene must hand back the registry made during the build, so
        // callers share one.
        Assert.Same(registry, KitBuilder.CreateRegistry(world.Scene));
        Assert.NotNull(soldier!.GetComponent<Npc>());
        Assert.NotNull(soldier.GetComponent<CharacterDamage>());
        Assert.NotNull(soldier.GetComponent<NpcAttack>()!.Muzzle);
        Assert.NotNull(soldier.GetComponent<NavAgent>());
        Assert.Equal(KitTags.Flesh, soldier.Tag);
        Assert.False(drum!.OwnCollider!.Enabled);
        Assert.Equal(0, drum.PoolIndex);
        // Indexes count from zero, and a transform outside the route gives -1.
        Assert.Equal(1, route!.IndexOf(route.Waypoints[1]));
        Assert.Equal(-1, route.IndexOf(rig.Player.Transform));
    }

    [Fact]
    public void The_player_stands_on_the_ground_and_walks_forward()
    {
        using var world = new KitWorld();
        var walker = world.Rig.Walker;
        world.Frames(30);
        Assert.True(walker.Grounded);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.1f);
        walker.Commands = new WalkerInput { Move = new Vector2(0f, 1f) };
        world.Seconds(1f);
        // Walking reaches 4.2 m/s, so one second covers a little less than 4.2 m after the
        // acceleration; sprinting at 7 m/s would overshoot the range.
        Assert.InRange(walker.Transform.Position.Z, 3f, 4.5f);
        Assert.True(walker.Moving);
    }
}
