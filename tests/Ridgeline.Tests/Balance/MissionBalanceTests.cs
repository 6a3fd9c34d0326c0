using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kit;
using Xunit.Abstractions;

namespace Ridgeline.Tests.Balance;

/// <summary>
/// Playtests of every mission with the soldiers acting: a player who waits at the start is left alone, a careless
/// one who sprints at the soldiers firing his pistol gets shot, and a careful one who keeps out of their sight and
/// hearing and picks them off with the sniper rifle wins. Each kind of player is a class of its own (the careful one
/// two), so the playtests run side by side.
/// </summary>
public static class MissionBalanceTests
{
    public static TheoryData<int> Missions => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    public class Waiting
    {
        [Theory]
        [MemberData(nameof(Missions), MemberType = typeof(MissionBalanceTests))]
        public void A_player_waiting_at_the_start_is_neither_seen_nor_heard(int mission) => WaitAtTheStart(mission);
    }

    public class Careless(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(Missions), MemberType = typeof(MissionBalanceTests))]
        public void A_careless_player_sprinting_at_the_soldiers_and_firing_is_shot_and_killed(int mission) => SprintAndFire(mission, output);
    }

    public class CarefulFirstFour(ITestOutputHelper output)
    {
        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        public void A_careful_player_out_of_sight_and_hearing_wins_with_the_sniper_rifle(int mission) => SnipeUnseen(mission, output);
    }

    public class CarefulLastFour(ITestOutputHelper output)
    {
        [Theory]
        [InlineData(5)]
        [InlineData(6)]
        [InlineData(7)]
        [InlineData(8)]
        public void A_careful_player_out_of_sight_and_hearing_wins_with_the_sniper_rifle(int mission) => SnipeUnseen(mission, output);
    }

    public class Hearing
    {
        [Theory]
        [InlineData(2, true)]
        [InlineData(1, false)]
        public void From_the_fuel_depot_start_a_rifle_shot_is_heard_and_a_silenced_one_is_not(int weapon, bool heard)
        {
            // Mission 1's start is some 45 to 60 m from the guards: close enough for a rifle shot to carry.
            using var run = Playtest.Start(1);
            var gun = run.Take(weapon);
            Assert.Equal(!heard, gun.SilentShots);
            run.Play(2f);
            var noticed = run.WatchForNotice();
            run.Look.Pitch = -40f;
            gun.Fire();
            run.Play(3f);
            Assert.Equal(heard, noticed.Count > 0);
        }
    }

    private static void WaitAtTheStart(int mission)
    {
        using var run = Playtest.Start(mission);
        var noticed = run.WatchForNotice();
        run.Play(20f);
        Assert.Empty(noticed);
        Assert.Equal(run.Health.MaxHitPoints, run.Health.HitPoints);
    }

    private static void SprintAndFire(int mission, ITestOutputHelper output)
    {
        using var run = Playtest.Start(mission);
        var pistol = run.Take(0);
        Assert.False(pistol.SilentShots);
        float started = run.Time, firstHit = float.NaN;
        run.Play(60f, () =>
        {
            var nearest = run.Living.MinBy(s => Vector3.Distance(s.Position, run.Walker.Transform.Position));
            if (nearest == null) return false;
            run.LookAt(nearest.Position);
            // Shots into the sky: loud, and harmless to anyone he has not run into.
            run.Look.Pitch = -40f;
            run.Walk(forward: true, sprint: true);
            if (pistol.Ammo == 0 && !pistol.IsReloading) pistol.Reload();
            if (!pistol.IsReloading && run.Time - pistol.LastShotTime >= 0.5f) pistol.Fire();
            if (float.IsNaN(firstHit) && run.Health.HitPoints < run.Health.MaxHitPoints) firstHit = run.Time - started;
            return !run.Health.Dead;
        });
        output.WriteLine($"mission {mission}: first hit after {firstHit:0.0} s, dead after {run.Time - started:0.0} s");
        Assert.True(firstHit < 12f, $"mission {mission}: first hit after {firstHit} s");
        Assert.True(run.Health.Dead, $"mission {mission}: alive after a minute in the open, health {run.Health.HitPoints}");
    }

    private static void SnipeUnseen(int mission, ITestOutputHelper output)
    {
        using var run = Playtest.Start(mission);
        var rifle = run.Take(2);
        // Every soldier awake and past his blind second before the first shot.
        run.Play(2f);
        var noticed = run.WatchForNotice();
        var drum = mission == 1 ? run.Level.Levels[0]!.GetComponentInChildren<Explosive>() : null;
        var shots = new List<string>();
        float deadline = run.Time + 240f;
        while (!run.Cleared && run.Time < deadline && !run.Health.Dead)
        {
            // The nearest mark first: a hunter on his way comes before the sentries far off.
            var marks = run.Living.Select(s => (Name: s.Name, Mark: s.Body.Transform, Aim: (Func<Vector3>)(() => s.Head.Position), s.Reach)).ToList();
            if (drum != null && !drum.Detonated) marks.Add(("fuel drum", drum.Transform, () => drum.Transform.Position + Mathx.Up * 0.45f, 0f));
            var player = run.Walker.Transform.Position;
            bool shot = false;
            foreach (var m in marks.OrderBy(m => Vector3.Distance(m.Mark.Position, player)))
                if (run.SnipeFrom(rifle, m.Aim, m.Mark, m.Reach))
                {
                    shots.Add($"{run.Time:0} s {m.Name}");
                    shot = true;
                    break;
                }
            // Nobody can be reached unseen just now: wait for the patrols to move on.
            if (!shot) run.Play(1f);
            run.Play(0.5f);
        }
        output.WriteLine($"mission {mission}: {string.Join(", ", shots)}; health {run.Health.HitPoints}");
        Assert.True(run.Cleared, $"mission {mission} not won; killed {run.Level.Enemy_count}, shots: {string.Join(", ", shots)}");
        Assert.Empty(noticed);
        Assert.Equal(run.Health.MaxHitPoints, run.Health.HitPoints);
    }
}
