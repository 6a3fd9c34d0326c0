using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Settings;
using Ridgeline.Kit;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Settings;

/// <summary>The settings' steps in the kit: sensitivity and weapon in hand at the start, auto-fire every frame, and the
/// options that apply at once.</summary>
public class SettingsHooksTests
{
    private static KitWorld World(Action<Preferences> prefs, Action<Scene>? extra = null) =>
        new((scene, w) =>
        {
            prefs(scene.Host.Prefs);
            w.Rig.Weapons.FirstWeapon = 3;
            scene.CreateObject("Hooks").AddComponent<SettingsHooks>();
            extra?.Invoke(scene);
        });

    [Fact]
    public void The_stored_sensitivity_turns_the_view_at_that_rate_and_the_stored_weapon_is_in_hand()
    {
        using var w = World(p => { p.SetFloat("Sensitivity", 5f); p.SetInt("currentWeapon", 1); });
        w.Seconds(1f);
        Assert.Equal(5f, w.Rig.Look.SensitivityAmount);
        Assert.Equal(5f, LookControl.LookSensitivity);
        Assert.Equal(1, w.Rig.Weapons.CurrentIndex);

        // 100 pixels of mouse: 10 look units at 0.2 degrees per unit and sensitivity 5.
        w.Rig.Look.ReadsInput = true;
        float yaw = w.Rig.Look.Yaw;
        w.Host.Input.MouseDelta = new Vector2(100f, 0f);
        w.Frames(1);
        Assert.Equal(yaw + 10f, w.Rig.Look.Yaw, 3);

        // A change in the store reaches the look only at the next start.
        w.Host.Prefs.SetFloat("Sensitivity", 1f);
        w.Frames(2);
        Assert.Equal(5f, w.Rig.Look.SensitivityAmount);
    }

    [Fact]
    public void A_fresh_store_holds_weapon_0_whatever_the_configured_first_weapon()
    {
        using var w = World(_ => { });
        w.Seconds(1f);
        Assert.Equal(0, w.Rig.Weapons.CurrentIndex);
        Assert.Equal(3f, w.Rig.Look.SensitivityAmount);
    }

    // What lies on the line of sight decides: a soldier turns the crosshair red and fires, open sky turns it back to
    // the player's colour, anything else leaves it. With auto-fire off nothing happens.
    [Theory]
    [InlineData("soldier", 1, true, "red")]
    [InlineData("nothing", 1, false, "rest")]
    [InlineData("wall", 1, false, "kept")]
    [InlineData("soldier", 0, false, "kept")]
    [InlineData("soldier", 2, false, "kept")]
    public void Auto_fire_shoots_at_a_soldier_under_the_crosshair(string ahead, int autoFire, bool fires, string colour)
    {
        using var w = World(p => p.SetInt("CrosshairColor", 1), s =>
        {
            if (ahead == "soldier") KitWorld.Soldier(s, "Soldier", new Vector3(0f, 0f, 15f), hitPoints: 5000f);
            if (ahead == "wall")
            {
                var wall = s.CreateObject("Wall");
                wall.Transform.LocalPosition = new Vector3(0f, 1.5f, 10f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.5f);
            }
        });
        // Look up a little so an empty range shows only sky, or down at the soldier's chest so the kick stays on him.
        if (ahead == "nothing") w.Rig.Look.Pitch = -20f;
        if (ahead == "soldier") w.Rig.Look.Pitch = 3f;
        w.Seconds(1f);
        var reticle = w.Rig.Reticle;
        var marked = Color.FromHex("#123456");
        reticle.Color = marked;
        reticle.Refresh();
        var weapon = w.Rig.Weapons.Current!;
        int ammo = weapon.Ammo;
        w.Host.Prefs.SetInt("AutoFire", autoFire);
        w.Frames(2);
        Assert.Equal(fires, weapon.Ammo < ammo);
        var expected = colour switch { "red" => Color.Red, "rest" => Options.CrosshairColours[1].Colour, _ => marked };
        Assert.Equal(expected, reticle.DrawnColor);
    }

    [Fact]
    public void Field_of_view_crosshair_and_look_options_apply_at_once()
    {
        using var w = World(p => { p.SetFloat("FieldOfView", 90f); p.SetInt("InvertLook", 1); });
        w.Frames(1);
        Assert.Equal(90f, w.Scene.MainCamera!.FieldOfView);
        Assert.True(w.Rig.Look.InvertY);
        w.Host.Prefs.SetFloat("FieldOfView", 100f);
        w.Host.Prefs.SetFloat("CrosshairSize", 2f);
        w.Host.Prefs.SetInt("CrosshairColor", 2);
        w.Host.Prefs.SetFloat("ScopedSensitivity", 0.5f);
        w.Seconds(1f);
        Assert.Equal(100f, w.Scene.MainCamera!.FieldOfView, 1);
        Assert.Equal(2f, w.Rig.Hud!.CrosshairScale);
        Assert.Equal(Options.CrosshairColours[2].Colour, w.Rig.Reticle.DrawnColor);
        Assert.Equal(0.5f, w.Rig.Look.ZoomedMultiplier);
        // A scoped view keeps its own narrow field.
        w.Rig.Weapons.Select(0);
        w.Seconds(0.5f);
        w.Rig.Aiming.TurnOn();
        w.Seconds(1f);
        Assert.Equal(w.Rig.Weapons.Current!.ZoomFov, w.Scene.MainCamera!.FieldOfView, 1);
    }
}
