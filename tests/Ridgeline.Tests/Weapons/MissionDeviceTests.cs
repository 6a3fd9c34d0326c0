/*
 * Runs whole missions and inspects the carrier, the launcher, the scope overlay and the weapon
 * panel. Start sets up a host, loads the mission scene, skips ahead and lets a second pass, after
 * which a test finds components in the scene and drives them by input. Two tests first edit a
 * ContentFixture and pass its folder to Start, to show that gun values come from the content
 * files.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;
using Ridgeline.Game.State;
using Ridgeline.Game.Weapons;
using Ridgeline.Kit;
using Ridgeline.Tests.Content;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Weapons;

/// <summary>The devices in the real mission scene: the scene guns stand where the missions' content puts them, the
/// scope leaves nothing over the lens but the ammunition and the range marks, and the launcher puts the hand weapon's
/// panel away while manned.</summary>
public class MissionDeviceTests
{
    private static Host Start(int mission, string? contentDir = null)
    {
        var host = new Host(new HostOptions { Seed = 3 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        // The content folder and the preferences must be set before LoadNow, since the scene is
        // built from them.
        if (contentDir != null) GameSession.Of(host).ContentDir = contentDir;
        host.Prefs.SetInt("LevelLoad", mission);
        host.Prefs.SetInt("currentWeapon", 2);
        host.Scenes.LoadNow(MissionScene.Index);
        // These frames come before Skip, which needs GameController.instance to be set.
        host.Frames(2);
        GameController.instance!.Skip();
        host.Seconds(1f);
        return host;
    }

    /// <summary>
    /// One frame down and one frame up, so each call is a complete press and a later one counts as
    /// new.
    /// </summary>
    private static void Tap(Host host, string key)
    {
        host.Input.SetKey(key, true);
        host.Frames(1);
        host.Input.SetKey(key, false);
        host.Frames(1);
    }

    [Fact]
    public void The_carrier_is_built_from_its_missions_content()
    {
        using var content = new ContentFixture();
        // The edited values are distinct, so a field filled from the wrong entry would show. The
        // pair in "at" is compared with the carrier's X and Z.
        content.Edit(GameContent.MissionsFile, r => ContentFixture.Mission(r, 2)["carrier"] = System.Text.Json.Nodes.JsonNode.Parse(
            """{ "at": [250, 368], "heading": 40, "shoot_range": 31, "weaponRange": 120, "speed": 8, "damage": 12 }"""));
        content.Edit(GameContent.GunsFile, r => r["sceneGuns"]!["carrier"]!["blastRadius"] = 3.25);
        // Declared after the content fixture, so it is disposed first and the folder outlasts the
        // host that uses it.
        using var host = Start(2, content.Dir);
        var gun = host.Scene.FindComponent<TracksControler>()!;
        Assert.Equal((31f, 120f, 8f), (gun.shoot_range, gun.weaponRange, gun.speed));
        var carrier = gun.Transform.Parent!;
        Assert.Equal(new Vector2(250f, 368f), new Vector2(carrier.Position.X, carrier.Position.Z));
        Assert.Equal(40f, carrier.EulerAngles.Y, 0.5f);
        var round = gun.explosion!.GetComponent<ExplosionCopy>()!;
        // The round draws on two files: its damage of 12 comes from the mission's carrier entry,
        // its radius of 3.25 from the gun data.
        Assert.Equal((12f, 3.25f), (round.Damage, round.Radius));
    }

    [Fact]
    public void The_launchers_round_is_the_gun_datas()
    {
        using var content = new ContentFixture();
        content.Edit(GameContent.GunsFile, r => r["sceneGuns"]!["launcher"] = System.Text.Json.Nodes.JsonNode.Parse("""{ "damage": 150, "blastRadius": 5.5 }"""));
        using var host = Start(1, content.Dir);
        var round = host.Scene.FindComponent<LauncherMount>()!.Gun!.explosion!.GetComponent<ExplosionCopy>()!;
        Assert.Equal((150f, 5.5f), (round.Damage, round.Radius));
    }

    [Fact]
    public void While_scoped_the_damage_edges_and_hit_marks_step_aside_and_come_back_after()
    {
        using var host = Start(1);
        var hud = host.Scene.FindComponent<KitHud>()!;
        var aiming = host.Scene.FindComponent<Aiming>()!;
        var ammo = host.Scene.Find("Canvas/Game_Play/Weapon/Ammo")!.GetComponent<UiText>()!;
        // A hit lowers the scope; raised again while the edges still glow with it, they are not drawn over the lens.
        host.Scene.FindComponent<PlayerHealth>()!.Damage(5f, host.Scene.FindComponent<PlayerWalker>()!.Transform.Position + new Vector3(0f, 0f, 10f));
        host.Frames(2);
        Tap(host, "MouseRight");
        host.Frames(20);
        Assert.True(aiming.ScopeOverlay);
        // Makes sure an edge is still glowing at this moment; otherwise the check that they are
        // disabled would say little about the scope.
        Assert.Contains(hud.DamageEdges, e => e.Color.A > 0.05f);
        Assert.All(hud.DamageEdges, e => Assert.False(e.Enabled));
        Assert.All(hud.HitMarker, m => Assert.False(m.Enabled));
        // The ammunition text is the exception that stays visible through the scope.
        Assert.True(ammo.Enabled);

        Tap(host, "MouseRight");
        host.Frames(30);
        Assert.False(aiming.ScopeOverlay);
        Assert.All(hud.DamageEdges, e => Assert.True(e.Enabled));
        Assert.All(hud.HitMarker, m => Assert.True(m.Enabled));
    }

    [Fact]
    public void Manning_the_launcher_puts_the_weapon_panel_away_and_shows_the_launchers_state()
    {
        using var host = Start(1);
        var mount = host.Scene.FindComponent<LauncherMount>()!;
        var panel = host.Scene.Find("Canvas/Game_Play/Weapon")!;
        var player = host.Scene.FindComponent<PlayerWalker>()!;
        var p = mount.Transform.Position;
        // Stands the player 1 unit from the mount on the ground plane (0.8 and 0.6 along the
        // axes), keeping the player's own height, so that F can man the launcher.
        player.Transform.Position = new Vector3(p.X + 0.8f, player.Transform.Position.Y, p.Z - 0.6f);
        host.Frames(5);
        Tap(host, "F");
        Assert.True(mount.Manned);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(mount.Status!.Object.ActiveInHierarchy);
        Assert.Equal("READY", mount.Status.Text);

        // The trigger is held for a few frames and released before the status is read, so just one
        // shot is behind the "RELOADING" text.
        host.Input.SetKey("MouseLeft", true);
        host.Frames(3);
        host.Input.SetKey("MouseLeft", false);
        host.Frames(1);
        Assert.Equal("RELOADING", mount.Status.Text);
        // Long enough for the reload to finish, after which the status must return to "READY"
        // without further input.
        host.Seconds(4.2f);
        Assert.Equal("READY", mount.Status.Text);

        // The same key leaves the launcher, and the weapon panel must come back with it.
        Tap(host, "F");
        Assert.False(mount.Manned);
        Assert.True(panel.ActiveInHierarchy);
    }
}
