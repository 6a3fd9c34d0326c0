using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Enemy;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Mission;

/// <summary>
/// The real mission scene on the shipped battlefield, played through the kit: the player walks up to each soldier of
/// the mission's group, aims the sniper rifle at his head and fires, and (in mission 1) shoots the fuel drum. Every
/// mission must end on the level-cleared panel with its reward paid. The eight wins are two classes, so they play
/// side by side.
/// </summary>
public class MissionPlayTests
{
    public class FirstFour
    {
        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        public void Each_mission_is_won_by_shooting_its_soldiers(int mission) => WinByShooting(mission);
    }

    public class LastFour
    {
        [Theory]
        [InlineData(5)]
        [InlineData(6)]
        [InlineData(7)]
        [InlineData(8)]
        public void Each_mission_is_won_by_shooting_its_soldiers(int mission) => WinByShooting(mission);
    }

    private static void WinByShooting(int mission)
    {
        using var host = StartMission(mission);
        var scene = host.Scene;
        var game = GameController.instance!;
        var level = LevelManager.instance!;
        var weapons = scene.FindComponent<WeaponSet>()!;
        var player = scene.FindComponent<PlayerHealth>()!;
        // Soldiers shoot back once they see the player; this check is about winning, not surviving. They are held
        // where they stand, so each one is where the aim was taken when the shot leaves.
        player.HitPoints = 1e6f;
        foreach (var ai in scene.FindComponents<EnemyAI>(includeInactive: true)) ai.Enabled = false;
        foreach (var agent in scene.FindComponents<NavAgent>(includeInactive: true)) agent.Enabled = false;
        game.Skip();
        host.Seconds(1f);
        Assert.Equal(2, weapons.CurrentIndex);
        var rifle = weapons.Current!;

        var soldiers = new List<CharacterDamage>();
        level.Levels[mission - 1]!.GetComponentsInChildren(soldiers);
        Assert.True(soldiers.Count > LevelManager.KillsToClear[mission - 1]);
        foreach (var soldier in soldiers)
        {
            if (soldier.Dead) continue;
            var head = soldier.Object.Find("Head")!.Transform;
            Assert.True(ShootAt(host, rifle, head, soldier.Object), $"mission {mission}: no clear shot at {soldier.Object.Name}");
            Assert.True(soldier.Dead, $"mission {mission}: {soldier.Object.Name} survived a head shot");
        }
        if (mission == 1)
        {
            var drum = level.Levels[0]!.GetComponentInChildren<Explosive>()!;
            Assert.False(GameController.islevelCleared);
            Assert.True(ShootAt(host, rifle, drum.Transform, drum.Object, 0.45f), "no clear shot at the fuel drum");
            host.Seconds(0.5f);
            Assert.True(drum.Detonated);
            Assert.True(level.isDrum_destroyed);
        }

        host.Seconds(2.2f);
        Assert.True(GameController.islevelCleared);
        Assert.True(game.Level_ClearedDialodge!.ActiveSelf);
        Assert.Equal(soldiers.Count, level.Enemy_count);
        // The reward is the score when the clear first ran; kills after it are counted but not paid.
        int paid = host.Prefs.GetInt("Cash");
        Assert.Equal(game.gameScoreDisplay!.Text, paid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(paid, 5 * LevelManager.KillsToClear[mission - 1], 5 * soldiers.Count);
        Assert.False(game.Game_overDialodge!.ActiveSelf);
    }

    [Fact]
    public void Losing_comes_through_the_players_death()
    {
        using var host = StartMission(4);
        GameController.instance!.Skip();
        var player = host.Scene.FindComponent<PlayerHealth>()!;
        player.Damage(150f);
        host.Seconds(2.1f);
        Assert.True(GameController.instance.Game_overDialodge!.ActiveSelf);
        Assert.Equal(0.001f, host.Scene.FindComponent<PlayerHealthBar>()!.Health_img!.FillAmount);
        host.Seconds(1.1f);
        Assert.Equal(0f, host.Clock.TimeScale);
    }

    [Fact]
    public void The_player_is_held_on_the_battlefield_past_its_edge_and_under_its_ground()
    {
        using var host = StartMission(1);
        GameController.instance!.Skip();
        var player = host.Scene.FindComponent<PlayerWalker>()!;
        var ground = host.Scene.FindComponent<TerrainCollider>()!;
        var b = ground.Bounds;
        foreach (var off in new[] { new Vector3(b.Max.X + 50f, 5f, b.Min.Z + 100f), new Vector3(b.Min.X + 100f, -300f, b.Min.Z - 40f) })
        {
            player.Transform.Position = off;
            host.Seconds(1f);
            var p = player.Transform.Position;
            Assert.InRange(p.X, b.Min.X, b.Max.X);
            Assert.InRange(p.Z, b.Min.Z, b.Max.Z);
            Assert.True(p.Y > ground.SampleHeight(p) - 1f, $"player at {p} sank under the ground");
        }
    }

    private static Host StartMission(int mission)
    {
        var host = new Host(new HostOptions { Seed = 3 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", mission);
        // The sniper rifle in hand, as the menu's first start stores it.
        host.Prefs.SetInt("currentWeapon", 2);
        host.Scenes.LoadNow(MissionScene.Index);
        host.Frames(2);
        return host;
    }

    /// <summary>Walks the player (by placing him) to a spot a few metres from the target with nothing in between, turns
    /// the view onto it once the rifle is ready, and fires. Tries spots all round, at three distances.</summary>
    private static bool ShootAt(Host host, Weapon rifle, Transform target, SceneObject owner, float aimHeight = 0f)
    {
        var scene = host.Scene;
        var player = scene.FindComponent<PlayerWalker>()!;
        var look = player.GetComponent<LookControl>()!;
        var eye = rifle.Set!.Eye!;
        void Aim()
        {
            var to = target.Position + Mathx.Up * aimHeight - eye.Position;
            look.Yaw = MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg;
            look.Pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathx.Rad2Deg;
            host.Frames(1);
        }
        foreach (float distance in new[] { 7f, 12f, 4f })
            for (int k = 0; k < 12; k++)
            {
                float a = k * 30f * Mathx.Deg2Rad;
                var at = target.Position;
                var flat = new Vector3(at.X + MathF.Sin(a) * distance, 0f, at.Z + MathF.Cos(a) * distance);
                if (!scene.Physics.Raycast(flat + Mathx.Up * 80f, -Mathx.Up, out var ground, 160f, Layers.Mask(KitLayers.Terrain, KitLayers.Props)))
                    continue;
                player.Transform.Position = ground.Point + Mathx.Up * 0.05f;
                host.Seconds(0.4f);
                if (rifle.Ammo == 0) rifle.Reload();
                while (rifle.IsReloading || host.Clock.Time - rifle.LastShotTime < rifle.FireInterval) host.Frames(1);
                // Aimed twice, a frame apart, so a soldier on the move is followed.
                Aim();
                Aim();
                if (!scene.Physics.Raycast(eye.Position, eye.Forward, out var hit, 60f, rifle.HitMask) || !hit.Collider.Transform.IsWithin(owner.Transform))
                    continue;
                int before = rifle.ShotsFired;
                rifle.Fire();
                Assert.Equal(before + 1, rifle.ShotsFired);
                host.Frames(1);
                return true;
            }
        return false;
    }
}
