using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Balance;

/// <summary>
/// A fight on the shipped battlefield allocates nothing once it is under way: the player runs at the soldiers firing
/// and switching weapons, looks through the scope, is shot at and hit (the health bar and the damage cues change),
/// soldiers die and drop their rifles, blasts go off among them, and the clock, ammunition and kill counts change on
/// the head-up display. The first stretch plays every kind of event once; the second must make no garbage at all.
/// </summary>
public class FightAllocationTests
{
    private const int Mission = 3;

    [Fact]
    public void A_fight_under_way_allocates_nothing_on_the_main_thread()
    {
        using var run = Playtest.Start(Mission);
        var fight = new Fight(run);
        // Every kind of event once: shots both ways, a weapon switch, the scope, a death, a blast.
        fight.Play(seconds: 20f, kills: 1, blasts: 1);
        int shotsBefore = fight.EnemyShots(), killsBefore = run.Game.Kills;

        long before = GC.GetAllocatedBytesForCurrentThread();
        fight.Play(seconds: 15f, kills: 2, blasts: 2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(fight.EnemyShots() > shotsBefore, "the soldiers did not fire in the measured stretch");
        Assert.True(fight.PlayerHit, "the player was not hit");
        Assert.Equal(killsBefore + 2, run.Game.Kills);
        Assert.Equal(0, bytes);
    }

    /// <summary>The player's side of the fight, driven without allocating: the soldiers are looked through by index.</summary>
    private sealed class Fight(Playtest run)
    {
        private int frame;

        public bool PlayerHit { get; private set; }

        public int EnemyShots()
        {
            int shots = 0;
            for (int i = 0; i < run.Soldiers.Count; i++) shots += run.Soldiers[i].Brain.AttackerComponent?.ShotsFired ?? 0;
            return shots;
        }

        public void Play(float seconds, int kills, int blasts)
        {
            int frames = (int)(seconds * 60f);
            int killEvery = frames / (kills + 1), blastEvery = frames / (blasts + 1);
            for (int i = 0; i < frames; i++, frame++)
            {
                var nearest = Nearest();
                if (nearest == null) return;
                run.LookAt(nearest.Position);
                // Most shots go over their heads: loud, so every soldier near comes, and they live to shoot back.
                if (frame % 240 >= 60) run.Look.Pitch = -30f;
                run.Walk(forward: Vector3.Distance(nearest.Position, run.Walker.Transform.Position) > 12f, sprint: frame % 600 < 300);
                var gun = run.Weapons.Current;
                if (gun != null && !run.Weapons.Switching)
                {
                    if (gun.Ammo == 0 && !gun.IsReloading) gun.Reload();
                    else if (!gun.IsReloading && run.Time - gun.LastShotTime >= 0.4f) gun.Fire();
                }
                // The weapons in turn, and the sniper's scope up for a while.
                if (frame % 300 == 150) run.Weapons.Select((frame / 300) % 3);
                if (run.Weapons.CurrentIndex == 2 && !run.Weapons.Switching && frame % 300 == 200) run.Weapons.Aiming?.TurnOn();
                if (frame % 300 == 280) run.Weapons.Aiming?.TurnOff();
                // Deaths and blasts spread over the stretch, among the soldiers he is fighting.
                if (kills > 0 && (i + 1) % killEvery == 0)
                {
                    nearest.Body.Damage(1000f, nearest.Position + Mathx.Up, run.Walker.Transform.Forward);
                    kills--;
                }
                if (blasts > 0 && (i + 1) % blastEvery == blastEvery / 2)
                {
                    Explosive.Blast(run.Scene, nearest.Position + new Vector3(6f, 0.5f, 0f), 4f, 20f);
                    blasts--;
                }
                run.Host.Frames(1);
                if (run.Health.HitPoints < run.Health.MaxHitPoints) PlayerHit = true;
                run.Health.HitPoints = run.Health.MaxHitPoints;
            }
        }

        private Soldier? Nearest()
        {
            Soldier? best = null;
            float bestDistance = float.MaxValue;
            var player = run.Walker.Transform.Position;
            for (int i = 0; i < run.Soldiers.Count; i++)
            {
                var s = run.Soldiers[i];
                if (s.Dead) continue;
                float d = Vector3.Distance(s.Position, player);
                if (d < bestDistance)
                {
                    best = s;
                    bestDistance = d;
                }
            }
            return best;
        }
    }
}
