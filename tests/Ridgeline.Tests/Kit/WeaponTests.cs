/*
 * Exercises the player's weapons, aiming and firing on a KitWorld rig, counting events through
 * hooks and reading state after timed waits. The standard order matters throughout: rifle at 0,
 * pistol at 1, an unowned sniper rifle at 2 and a shotgun outside the cycle at 3. A switch takes
 * time, so tests wait 0.6 s after a selection before reading the current index. The rig's own
 * input reading is off by default, and tests that press the mouse button turn it on for aiming.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>Weapon selection and cycling, zoom and its causes of ending, and the fire operation's rules.</summary>
public class WeaponTests
{
    [Fact]
    public void Selection_announces_every_request_and_refuses_unowned_weapons_unless_first()
    {
        var asked = new List<int>();
        var weapons = KitWorld.StandardWeapons();
        // Even unowned, the first weapon is the one in hand at start and can be selected again
        // later.
        weapons[0].Owned = false;
        using var world = new KitWorld(weapons: weapons, hooks: e => e.SelectionStarting += (_, p) => asked.Add(p));
        var set = world.Rig.Weapons;
        Assert.Equal([0], asked);
        Assert.Equal(0, set.CurrentIndex);

        set.Select(1);
        Assert.True(set.Switching);
        // The old weapon stays current while the switch is under way; the index changes partway
        // through the wait below.
        Assert.Equal(0, set.CurrentIndex);
        world.Seconds(0.6f);
        Assert.Equal(1, set.CurrentIndex);
        Assert.False(set.Switching);
        Assert.True(set.Current!.Object.ActiveSelf);
        Assert.False(set.Order[0].Object.ActiveSelf);

        set.Select(2); // the sniper rifle is not owned
        world.Seconds(0.6f);
        Assert.Equal(1, set.CurrentIndex);
        set.Select(0); // the first weapon is always allowed
        world.Seconds(0.6f);
        Assert.Equal(0, set.CurrentIndex);
        set.Select(9); // no such weapon
        world.Seconds(0.6f);
        Assert.Equal(0, set.CurrentIndex);
        // The event is raised before the request is judged, so the refused 2 and the missing 9 are
        // listed as well as the start's own 0.
        Assert.Equal([0, 1, 2, 0, 9], asked);
    }

    [Fact]
    public void Cycling_skips_weapons_not_owned_or_not_cycling()
    {
        var asked = new List<int>();
        using var world = new KitWorld(hooks: e => e.SelectionStarting += (_, p) => asked.Add(p));
        var set = world.Rig.Weapons;
        set.SelectNext();
        world.Seconds(0.6f);
        Assert.Equal(1, set.CurrentIndex);
        set.SelectNext(); // sniper not owned, shotgun does not cycle: round to the rifle
        world.Seconds(0.6f);
        Assert.Equal(0, set.CurrentIndex);
        // Going back from 0 wraps to the end and passes over 3 and 2 for the same reasons, landing
        // on 1.
        set.SelectPrevious();
        world.Seconds(0.6f);
        Assert.Equal(1, set.CurrentIndex);
        // Weapons skipped while cycling are not announced; just the one settled on is.
        Assert.Equal([0, 1, 0, 1], asked);
    }

    [Fact]
    public void The_start_position_given_by_the_game_replaces_the_first_weapon()
    {
        var asked = new List<int>();
        using var world = new KitWorld(hooks: e =>
        {
            e.SelectionStarting += (_, p) => asked.Add(p);
            // Null means no preference. The answer 3 must win although a later handler returns
            // null, so the handlers' answers have to be looked at one by one: a plain multicast
            // call would give the last result.
            e.StartPosition += _ => null;
            e.StartPosition += _ => 3;
            e.StartPosition += _ => null;
        });
        world.Seconds(0.6f);
        // The given position replaces the usual start, so 0 is never requested.
        Assert.Equal([3], asked);
        Assert.Equal(3, world.Rig.Weapons.CurrentIndex);
    }

    /// <summary>
    /// Each name matches a case in the switch below; a new cause needs both.
    /// </summary>
    public static TheoryData<string> ZoomEnders => new() { "button", "sprint", "prone move", "switch", "reload", "hit", "cancel" };

    [Theory]
    [MemberData(nameof(ZoomEnders))]
    public void Zoom_turns_off_on_each_cause(string cause)
    {
        int on = 0, off = 0;
        using var world = new KitWorld(hooks: e =>
        {
            e.ZoomTurnedOn += _ => on++;
            e.ZoomTurnedOff += _ => off++;
        });
        var rig = world.Rig;
        // Going prone comes before zooming, because the cause under test is moving while prone.
        // The press is held for one frame and then cleared.
        if (cause == "prone move")
        {
            rig.Walker.Commands = new WalkerInput { PronePressed = true };
            world.Frames(1);
            rig.Walker.Commands = default;
            world.Seconds(0.5f);
            Assert.True(rig.Walker.Prone);
        }
        // Leaves the magazine short of its five rounds, so the reload case has something to load.
        rig.Weapons.Current!.Ammo = 1;
        rig.Aiming.ReadsInput = true;
        world.Host.Input.SetKey("MouseRight", true);
        world.Frames(1);
        world.Host.Input.SetKey("MouseRight", false);
        world.Frames(1);
        Assert.True(rig.Aiming.Zoomed, "a short press toggles zoom on");
        world.Seconds(0.3f);
        Assert.Equal(40f, rig.Aiming.TargetFov, 1);
        Assert.Equal((1, 0), (on, off));
        switch (cause)
        {
            case "button":
                // After a short press zoom stays on without the button, so a second press is what
                // ends it.
                world.Host.Input.SetKey("MouseRight", true);
                break;
            case "sprint":
                rig.Walker.Commands = new WalkerInput { Move = Mathx.Forward2, SprintHeld = true };
                break;
            case "prone move":
                rig.Walker.Commands = new WalkerInput { Move = Mathx.Forward2 };
                break;
            case "switch":
                rig.Weapons.Select(1);
                break;
            case "reload":
                rig.Weapons.Current!.Reload();
                break;
            case "hit":
                rig.Health.Damage(5f);
                break;
            case "cancel":
                rig.Walker.CancelActions();
                break;
        }
        world.Frames(2);
        Assert.False(rig.Aiming.Zoomed);
        // The second frame after the cause must not raise the off event again.
        Assert.Equal((1, 1), (on, off));
    }

    [Fact]
    public void Zoom_held_past_the_delay_ends_on_release_and_the_placement_event_follows_the_target()
    {
        var targets = new List<float>();
        // The handler notes the target before changing the weapon's zoom, so the first entry is
        // the untouched 40 and later ones show that the target follows the new 7.
        using var world = new KitWorld(hooks: e => e.ZoomedPlacement += a => { targets.Add(a.TargetFov); a.Weapon!.ZoomFov = 7f; });
        var aim = world.Rig.Aiming;
        aim.ReadsInput = true;
        world.Host.Input.SetKey("MouseRight", true);
        world.Frames(1);
        // Half a second counts as holding, so the release ends the zoom, where a short press would
        // have left it on.
        world.Seconds(0.5f);
        Assert.True(aim.Zoomed);
        Assert.Equal(40f, targets[0]);
        Assert.Equal(7f, targets[^1]);
        world.Host.Input.SetKey("MouseRight", false);
        world.Frames(1);
        Assert.False(aim.Zoomed);
    }

    [Fact]
    public void Fire_keeps_the_interval_spends_rounds_and_reloads_from_reserve()
    {
        SceneObject target = null!;
        using var world = new KitWorld((scene, _) => target = KitWorld.Soldier(scene, "Target", new Vector3(0f, 0f, 15f), 1000f));
        var rifle = world.Rig.Weapons.Current!;
        world.Rig.Look.Pitch = 3f; // at the body, below the head
        world.Frames(1);
        int smokeSteps = 0;
        // Counts updates for the rifle alone; one is expected in each frame, whether or not it
        // fires.
        KitEvents.Of(world.Scene).InHandUpdate += w => { if (ReferenceEquals(w, rifle)) smokeSteps++; };
        for (int i = 0; i < 12; i++)
        {
            rifle.Fire();
            world.Frames(1);
        }
        // 12 frames at 60 Hz with a 0.1 s interval: two shots.
        Assert.Equal(2, rifle.ShotsFired);
        Assert.Equal(3, rifle.Ammo);
        Assert.Equal(12, smokeSteps);
        // Two body hits of 30 take 1000 down to 940.
        Assert.Equal(940f, target.GetComponent<CharacterDamage>()!.HitPoints, 1);

        // Fires out the remaining three rounds; the limit of 60 frames stops the loop if the rifle
        // fails to fire.
        for (int i = 0; i < 60 && rifle.Ammo > 0; i++) { rifle.Fire(); world.Frames(1); }
        Assert.Equal(0, rifle.Ammo);
        // At most a frame has passed since the last shot, so the empty magazine starts a reload
        // without waiting out the interval.
        rifle.Fire();
        Assert.True(rifle.IsReloading);
        world.Seconds(0.5f);
        rifle.Fire();
        Assert.Equal(5, rifle.ShotsFired);
        world.Seconds(0.6f);
        Assert.False(rifle.IsReloading);
        // 1.1 s is past the 1 s reload: five of the seven reserve rounds fill the magazine and two
        // remain.
        Assert.Equal((5, 2), (rifle.Ammo, rifle.ReserveAmmo));
    }

    [Fact]
    public void A_scoped_weapon_hides_from_view_while_the_scope_fills_it()
    {
        var weapons = KitWorld.StandardWeapons();
        weapons[2].Owned = true;
        using var world = new KitWorld(weapons: weapons);
        var set = world.Rig.Weapons;
        set.Select(2);
        world.Seconds(0.6f);
        // Collected once and read again at each stage, so the same meshes are seen drawn, hidden
        // and drawn again.
        var renderers = new List<Ridgeline.Engine.Rendering.MeshRenderer>();
        set.Current!.Object.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.True(r.IsDrawn));
        world.Rig.Aiming.TurnOn();
        world.Seconds(0.5f);
        Assert.True(world.Rig.Aiming.ScopeOverlay);
        Assert.All(renderers, r => Assert.False(r.IsDrawn));
        // The camera eases towards the sniper's field of view of 9, hence a range and not an exact
        // value.
        Assert.InRange(world.Scene.MainCamera!.FieldOfView, 9f, 9.5f);
        world.Rig.Aiming.TurnOff();
        world.Seconds(0.5f);
        Assert.False(world.Rig.Aiming.ScopeOverlay);
        Assert.All(renderers, r => Assert.True(r.IsDrawn));
    }
}
