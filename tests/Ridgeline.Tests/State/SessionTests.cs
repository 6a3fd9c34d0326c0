/*
 * Checks that state reached through class-wide names such as GameController.levelCount belongs to
 * one host and not to the process. The tests write through those names, then read back through the
 * names, through GameSession.Of and KitSession.Of, or through the console. The first runs two
 * missions on two threads that meet at a barrier, the second opens a host while another is alive,
 * and the last swaps scenes within one host to check event subscriptions.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Menu;
using Ridgeline.Game.Mission;
using Ridgeline.Game.State;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;
using Ridgeline.Tests.Mission;

namespace Ridgeline.Tests.State;

/// <summary>What outlives a scene lives in each host's own session, and the kit's events reach only their own scene.</summary>
public class SessionTests
{
    [Fact]
    public void Missions_run_side_by_side_on_two_threads_share_no_flags_counts_instances_or_kit_events()
    {
        const int Runs = 2;
        using var together = new Barrier(Runs);
        // Each thread writes only the slot of its own index, and the slots are read after both
        // joins, so the arrays need no lock.
        var seen = new (int Kills, bool Cleared, int LevelCount, bool IsLevel, float Look, bool OwnController)[Runs];
        var errors = new Exception?[Runs];
        var threads = Enumerable.Range(0, Runs).Select(i => new Thread(() =>
        {
            try
            {
                var soldiers = new List<CharacterDamage>();
                var f = MissionFixture.Start(1, extra: s =>
                {
                    s.CreateObject("Hooks").AddComponent<MissionHooks>();
                    // Run 0 makes one soldier and run 1 makes two, so the expected kill counts
                    // differ (1 and 2) and a shared counter could not satisfy both.
                    for (int k = 0; k <= i; k++)
                    {
                        var o = s.CreateObject("Soldier" + k);
                        o.Transform.Position = new Vector3(100f * (k + 1), 0f, 0f);
                        o.AddComponent<SphereCollider>().Radius = 0.5f;
                        soldiers.Add(o.AddComponent<CharacterDamage>());
                    }
                });
                // Ties the mission's lifetime to the try block, so it is disposed on the thread
                // that started it, after the results are stored.
                using var _ = f;
                // Both missions are loaded before either writes anything.
                together.SignalAndWait();
                foreach (var d in soldiers) d.Damage(500f, default, Vector3.UnitZ);
                GameController.levelCount = 10 + i;
                GameController.islevelCleared = i == 0;
                Gamemanager.isLevel = i == 1;
                LookControl.LookSensitivity = 5f + i;
                f.Frames(2);
                // The second meeting holds both threads until each has written and run its frames.
                // Only then do they read, so a value shared between them would show up as the
                // other run's number.
                together.SignalAndWait();
                seen[i] = (f.Game.Kills, GameController.islevelCleared, GameController.levelCount, Gamemanager.isLevel,
                    LookControl.LookSensitivity, ReferenceEquals(GameController.instance, f.Host.Scene.FindComponent<GameController>()));
            }
            catch (Exception e)
            {
                errors[i] = e;
                // A failed thread leaves the barrier, otherwise the other one would wait at
                // SignalAndWait for ever and the joins below would hang.
                together.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Errors are checked before results, because a thread that threw leaves its slot at
        // default values and the comparison would hide the real cause.
        Assert.All(errors, e => Assert.Null(e));
        // The controller's start cleared the flag once; from then on each thread's own writes stand.
        Assert.Equal((1, true, 10, false, 5f, true), seen[0]);
        Assert.Equal((2, false, 11, true, 6f, true), seen[1]);
    }

    [Fact]
    public void A_new_host_starts_with_a_fresh_session_and_the_earlier_host_keeps_its_own()
    {
        using var first = MissionFixture.Start(2);
        GameController.levelCount = 3;
        GameController.islevelCleared = true;
        // The inner host becomes current while the first is still alive, so the same names now
        // read the new session's starting values: 0, false, false, no instances and a sensitivity
        // of 3.
        using (var second = new Host())
        {
            Assert.Same(second, Host.Current);
            Assert.Equal((0, false, false), (GameController.levelCount, GameController.islevelCleared, Gamemanager.isLevel));
            Assert.Null(GameController.instance);
            Assert.Null(LevelManager.instance);
            Assert.Equal(3f, LookControl.LookSensitivity);
        }
        // Reads the session through the first host itself, so the result does not depend on which
        // host is current once the second is disposed.
        var kept = GameSession.Of(first.Host);
        Assert.Equal((3, true), (kept.levelCount, kept.islevelCleared));
        Assert.Same(first.Host.Scene.FindComponent<GameController>(), kept.Instance<GameController>());
    }

    [Fact]
    public void The_console_reaches_the_forwarded_class_wide_names()
    {
        using var f = MissionFixture.Start(1);
        var console = new ConsoleSession(f.Host);
        foreach (var line in new[]
        {
            "set GameController.islevelCleared true", "set GameController.levelCount 4", "set Gamemanager.isLevel true",
            "set LookControl.LookSensitivity 7.5", "set LevelManager.instance.Enemy_count 2",
        })
            console.Execute(line);
        Assert.False(console.HasError);
        var session = GameSession.Of(f.Host);
        Assert.Equal((true, 4, true), (session.islevelCleared, session.levelCount, session.isLevel));
        // The look sensitivity is kept in the kit's session, while the three values above are in
        // the game's session, so each is looked up in its own place.
        Assert.Equal(7.5f, KitSession.Of(f.Host).LookSensitivity);
        Assert.Equal(2, f.Level.Enemy_count);
        Assert.Contains("2", console.Execute("get LevelManager.instance.Enemy_count"));
        Assert.Contains("True", console.Execute("get GameController.islevelCleared"), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Kit_events_subscribed_in_one_scene_hear_nothing_from_the_next()
    {
        var heard = new List<string>();
        // Each scene's build assigns this again, so the second Damage call reaches the second
        // scene's player.
        PlayerHealth? health = null;
        using var host = TestHost.Create(s =>
        {
            KitEvents.Of(s).HealthStep += h => heard.Add("first " + h.HitPoints);
            health = s.CreateObject("Player").AddComponent<PlayerHealth>();
        });
        host.Scenes.Register(1, "second", s =>
        {
            KitEvents.Of(s).HealthStep += h => heard.Add("second " + h.HitPoints);
            health = s.CreateObject("Player").AddComponent<PlayerHealth>();
        });
        host.Frames(1);
        health!.Damage(10f);
        host.Scenes.LoadNow(1);
        host.Frames(1);
        health!.Damage(10f);
        // Each scene reports 100 first, then 90 twice for one hit of 10. No frame runs after the
        // last Damage, so both of its 90 entries come from within that call. No "first" entry
        // follows the load, which is the point of the test.
        Assert.Equal(["first 100", "first 90", "first 90", "second 100", "second 90", "second 90"], heard);
    }
}
