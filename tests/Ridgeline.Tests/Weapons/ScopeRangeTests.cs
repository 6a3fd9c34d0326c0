/*
 * Checks how a zoom slider drives the sniper rifle's field of view and when the zoom bar is shown.
 * The two table tests call the static lookups on ScopeRange directly; the others build a KitWorld
 * through World, put a rifle in hand with Take, turn zoom on and run frames. Frames matter because
 * a slider change reaches the rifle's ZoomFov and then the aiming target over successive frames,
 * so values are read only after the frames that carry them.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Weapons;
using Ridgeline.Kit;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Weapons;

/// <summary>The sniper scope's range: the zoom bar follows zoom with the sniper rifle, and the slider picks the rifle's
/// zoomed field of view from the next frame on.</summary>
public class ScopeRangeTests
{
    /// <summary>
    /// Positions in the weapon order, used alike to index the settings array, Weapons.Order and
    /// Select.
    /// </summary>
    private const int Rifle = 0, Sniper = 2;

    private static WeaponSettings[] Weapons()
    {
        var w = KitWorld.StandardWeapons();
        // The tests select the sniper rifle, so it is made owned here; the ammunition figures
        // serve the reload case.
        w[Sniper].Owned = true;
        w[Sniper].MagazineSize = 5;
        w[Sniper].ReserveAmmo = 10;
        return w;
    }

    private static KitWorld World(out ScopeRange steps)
    {
        // The callback fills this in while KitWorld is being constructed, so it is set by the time
        // it is handed out.
        ScopeRange? made = null;
        var world = new KitWorld((scene, w) =>
        {
            var managers = scene.CreateObject("Managers");
            made = SceneGuns.AddScopeRange(scene, w.Rig, Sniper, managers);
        }, Weapons());
        steps = made!;
        return world;
    }

    private static void Take(KitWorld world, int position)
    {
        world.Rig.Weapons.Select(position);
        // A switch takes time, so a second is run before checking that the wanted weapon is in
        // hand.
        world.Seconds(1f);
        Assert.Equal(position, world.Rig.Weapons.CurrentIndex);
    }

    private static SceneObject Bar(KitWorld world) => world.Rig.Player.GetComponent<PlayerZoomBar>()!.zoombar!;

    [Theory]
    [InlineData(0f, 9.0f)]
    [InlineData(0.2f, 9.0f)]
    [InlineData(0.25f, 8.2f)]
    [InlineData(0.3f, 8.2f)]
    [InlineData(0.35f, 7.7f)]
    [InlineData(0.45f, 7.2f)]
    [InlineData(0.55f, 6.7f)]
    [InlineData(0.65f, 6.2f)]
    [InlineData(0.75f, 5.7f)]
    [InlineData(0.8f, 5.7f)]
    [InlineData(0.9f, 5.7f)]
    [InlineData(0.95f, 5.2f)]
    [InlineData(1f, 5.2f)]
    public void Slider_rows_pick_the_field_of_view_last_row_that_holds_wins(float v, float fov) =>
        Assert.Equal(fov, ScopeRange.FovFor(v));

    [Fact]
    public void Every_range_mark_falls_in_its_own_row()
    {
        // Marks and Rows are parallel by index: mark i must select row i, so a mark added or moved
        // needs its row kept in step.
        for (int i = 0; i < ScopeRange.Marks.Count; i++)
        {
            Assert.Equal(i, ScopeRange.MarkFor(ScopeRange.Marks[i]));
            Assert.Equal(ScopeRange.Rows[i].Fov, ScopeRange.FovFor(ScopeRange.Marks[i]));
        }
    }

    [Fact]
    public void Sniper_flag_follows_the_rifle_in_hand_and_the_slider_starts_at_zero()
    {
        using var world = World(out _);
        Assert.Equal(0f, world.Rig.Aiming.ZoomSlider!.Value);
        Take(world, Sniper);
        Assert.True(Sniper_ScopeRange.InHand(world.Scene));
        Assert.Same(world.Rig.Weapons.Order[Sniper].GetComponent<Sniper_ScopeRange>(), Sniper_ScopeRange.instance);
        Take(world, Rifle);
        Assert.False(Sniper_ScopeRange.instance!.issniper);
    }

    [Fact]
    public void Zoom_with_another_rifle_never_shows_the_bar_nor_changes_its_field_of_view()
    {
        using var world = World(out _);
        var rifle = world.Rig.Weapons.Order[Rifle];
        float before = rifle.ZoomFov;
        // At full slider the sniper rifle would get 5.2, so an unchanged value shows the slider
        // does not reach this rifle.
        world.Rig.Aiming.ZoomSlider!.Value = 1f;
        Assert.True(world.Rig.Aiming.TurnOn());
        world.Frames(30);
        Assert.False(Bar(world).ActiveSelf);
        Assert.Equal(before, rifle.ZoomFov);
    }

    [Fact]
    public void A_slider_move_shows_in_the_view_from_the_next_frame()
    {
        using var world = World(out var steps);
        Take(world, Sniper);
        var aiming = world.Rig.Aiming;
        var sniper = world.Rig.Weapons.Order[Sniper];
        Assert.True(aiming.TurnOn());
        Assert.True(Bar(world).ActiveSelf);
        world.Frames(2);
        Assert.Equal(9.0f, sniper.ZoomFov);
        Assert.Equal(9.0f, aiming.TargetFov);

        // The step moves the slider from 0 to 0.25 at once, but the view follows in two stages:
        // the first frame gives the rifle 8.2 while the target stays 9.0, and the second makes the
        // target 8.2.
        steps.Step(+1);
        Assert.Equal(0.25f, aiming.ZoomSlider!.Value);
        world.Frames(1);
        // This frame took the old value as its target; the weapon now holds the new one.
        Assert.Equal(9.0f, aiming.TargetFov);
        Assert.Equal(8.2f, sniper.ZoomFov);
        world.Frames(1);
        Assert.Equal(8.2f, aiming.TargetFov);
    }

    [Fact]
    public void Stepping_the_slider_walks_the_marks_and_stops_at_the_ends()
    {
        using var world = World(out var steps);
        Take(world, Sniper);
        world.Rig.Aiming.TurnOn();
        var slider = world.Rig.Aiming.ZoomSlider!;
        steps.Step(-1);
        Assert.Equal(0f, slider.Value);
        // Ten steps are more than needed to reach the top, so the surplus ones must leave the
        // slider at 1.
        for (int i = 0; i < 10; i++) steps.Step(+1);
        Assert.Equal(1f, slider.Value);
        steps.Step(-1);
        Assert.Equal(0.8f, slider.Value);
    }

    /// <summary>
    /// Each name must match a case in the switch below; an unmatched one would leave the zoom on
    /// and fail the test.
    /// </summary>
    public static TheoryData<string> ZoomEnders => ["zoom button", "sprint", "reload", "switch", "hit", "cancel"];

    [Theory]
    [MemberData(nameof(ZoomEnders))]
    public void Every_zoom_off_hides_the_bar_and_the_last_field_of_view_stays(string how)
    {
        using var world = World(out var steps);
        Take(world, Sniper);
        var aiming = world.Rig.Aiming;
        var sniper = world.Rig.Weapons.Order[Sniper];
        Assert.True(aiming.TurnOn());
        // Three steps from zero go 9.0, 8.2, 7.7, 7.2.
        for (int i = 0; i < 3; i++) steps.Step(+1);
        world.Frames(2);
        Assert.Equal(7.2f, sniper.ZoomFov);
        // Two rounds in a magazine of five, with ten in reserve, leave the reload case something
        // to load.
        sniper.Ammo = 2;
        var walker = world.Rig.Walker;
        switch (how)
        {
            case "zoom button": aiming.TurnOff(); break;
            case "sprint": walker.Commands = new WalkerInput { Move = new Vector2(0f, 1f), SprintHeld = true }; break;
            case "reload": sniper.Reload(); break;
            case "switch": world.Rig.Weapons.Select(Rifle); break;
            case "hit": world.Rig.Health.Damage(5f); break;
            case "cancel": walker.CancelActions(); break;
        }
        // Sprint only sets the walker's commands, which take effect as frames run, so the outcome
        // is checked after a few.
        world.Frames(3);
        Assert.False(aiming.Zoomed);
        Assert.False(Bar(world).ActiveSelf);
        Assert.False(aiming.RangeInUse);
        // The hidden slider leaves the rifle with the last field of view it set.
        Assert.Equal(7.2f, sniper.ZoomFov);
    }
}
