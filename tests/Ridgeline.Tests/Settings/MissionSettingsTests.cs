using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Enemy;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Settings;

/// <summary>The settings' kit steps in the real mission scene: the stored weapon and sensitivity at the start, and
/// auto-fire at a soldier standing under the crosshair.</summary>
public class MissionSettingsTests
{
    [Fact]
    public void In_a_mission_the_stored_weapon_is_in_hand_and_auto_fire_shoots_a_soldier_under_the_crosshair()
    {
        using var host = new Host(new HostOptions { Seed = 5 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", 2);
        host.Prefs.SetInt("currentWeapon", 1);
        host.Prefs.SetFloat("Sensitivity", 4f);
        host.Prefs.SetInt("AutoFire", 1);
        host.Scenes.LoadNow(MissionScene.Index);
        host.Frames(2);
        var scene = host.Scene;
        foreach (var ai in scene.FindComponents<EnemyAI>(includeInactive: true)) ai.Enabled = false;
        foreach (var agent in scene.FindComponents<NavAgent>(includeInactive: true)) agent.Enabled = false;
        GameController.instance!.Skip();
        host.Seconds(1f);
        var weapons = scene.FindComponent<WeaponSet>()!;
        var look = scene.FindComponent<LookControl>()!;
        Assert.Equal(1, weapons.CurrentIndex);
        Assert.Equal(4f, look.SensitivityAmount);

        // A soldier of the mission stands six metres ahead, the view on his chest.
        var soldier = LevelManager.instance!.Levels[1]!.GetComponentInChildren<CharacterDamage>()!;
        soldier.HitPoints = 1e6f;
        var eye = weapons.Eye!;
        float yaw = look.Yaw * Mathx.Deg2Rad;
        var feet = scene.FindComponent<PlayerWalker>()!.Transform.Position;
        soldier.Transform.Position = feet + new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 6f;
        look.Pitch = MathF.Atan2(eye.Position.Y - feet.Y - 1.2f, 6f) * Mathx.Rad2Deg;
        host.Frames(2);
        var pistol = weapons.Current!;
        int fired = pistol.ShotsFired;
        host.Seconds(1f);
        Assert.True(pistol.ShotsFired > fired, "auto-fire did not shoot at the soldier under the crosshair");
        Assert.Equal(Color.Red, weapons.Reticle!.DrawnColor);

        // The pause panel holds it.
        GameController.instance.Pause();
        host.Frames(1);
        // Time stands still in the pause: a weapon whose interval had run out would fire at once.
        pistol.LastShotTime = -1000f;
        fired = pistol.ShotsFired;
        host.Frames(30);
        Assert.Equal(fired, pistol.ShotsFired);
        GameController.instance.Resume();

        // Switched off, the weapon waits for the trigger.
        host.Prefs.SetInt("AutoFire", 0);
        host.Frames(1);
        fired = pistol.ShotsFired;
        host.Seconds(1f);
        Assert.Equal(fired, pistol.ShotsFired);
    }
}
