/*
 * Tests a soldier's movement without ever calling SpawnNPC, so none of his combat behaviour
 * interferes. The first test watches the destinations his agent is given along a route; the second
 * calls TravelToPoint and SetSpeed directly and reads the animation flags and step interval.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Enemy;

namespace Ridgeline.Tests.Enemy;

/// <summary>The per-frame route walker and the speed-to-pose rule, on soldiers that are never activated.</summary>
public sealed class AgentTests
{
    /// <summary>
    /// The player's place, far from the soldiers in both tests.
    /// </summary>
    private static readonly Vector3 FarAway = new(75f, 0f, 75f);

    [Fact]
    public void A_soldier_never_activated_walks_his_route_round_and_round_unless_he_is_shooting()
    {
        EnemyAI ai = null!;
        var route = new[] { new Vector3(10f, 0f, 10f), new Vector3(16f, 0f, 10f), new Vector3(16f, 0f, 16f) };
        using var world = EnemyWorld.Create(FarAway, w =>
        {
            ai = w.Soldier(new Vector3(10f, 0f, 16f));
            ai.points = route.Select((p, i) =>
            {
                var o = w.Scene.CreateObject("Route " + i);
                o.Transform.Position = p;
                return o.Transform;
            }).ToArray();
        });
        ai.agent.Speed = 4f;
        var visited = new List<Vector3>();
        // The condition also does the recording: each frame it notes the destination if it has
        // changed. Five entries are enough to see the three-point route wrap round to its start.
        world.RunUntil(() =>
        {
            if (visited.Count == 0 || visited[^1] != ai.agent.Destination) visited.Add(ai.agent.Destination);
            return visited.Count == 5;
        }, 20f);
        Assert.Equal([route[0], route[1], route[2], route[0], route[1]], visited);
        Assert.True(ai.anim.GetBool("walk"));

        ai.isshooting = true;
        // Cleared by hand, so that if the walker still ran it would show by raising the flag
        // again.
        ai.anim.SetBool("walk", false);
        var going = ai.agent.Destination;
        // At speed 4 a 6 m leg takes about 1.5 s, so six seconds would bring several new
        // destinations if he were still walking.
        world.Seconds(6f);
        Assert.False(ai.anim.GetBool("walk"));
        Assert.Equal(going, ai.agent.Destination);
    }

    [Fact]
    public void Travel_waits_for_a_shot_sequence_and_the_pose_follows_speed_and_path()
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(FarAway, w => ai = w.Soldier(new Vector3(20f, 0f, 20f)));
        Assert.False(ai.agent.HasPath);

        // Asked to move with no path yet: he still stands.
        ai.speedAmt = 3f;
        ai.TravelToPoint(new Vector3(30f, 0f, 20f));
        Assert.True(ai.anim.GetBool("Idle"));
        // A step interval of -1 goes with standing still, as in the last case of the table below.
        Assert.Equal(-1f, ai.stepInterval);
        world.Frames(3);
        Assert.True(ai.agent.HasPath);

        (float Speed, string Pose, float Step)[] cases =
        [
            (ai.runSpeed, "Run", ai.runStepTime),
            (ai.walkSpeed, "Walk", ai.walkStepTime),
            (0.5f, "Walk", ai.walkStepTime),
            (0f, "Idle", -1f),
        ];
        foreach (var (speed, pose, step) in cases)
        {
            ai.SetSpeed(speed);
            foreach (var flag in new[] { "Run", "Walk", "Idle" }) Assert.True(ai.anim.GetBool(flag) == (flag == pose), $"{speed}: {flag}");
            Assert.Equal(step, ai.stepInterval);
        }

        // While a shot sequence runs, a travel order changes nothing; standing still then raises no flag at all.
        ai.attackFinished = false;
        ai.anim.SetBool("Attacking", true);
        ai.TravelToPoint(new Vector3(20f, 0f, 30f));
        // Still the point from the first order, so the second was dropped.
        Assert.Equal(new Vector3(30f, 0f, 20f), ai.agent.Destination);
        ai.SetSpeed(0f);
        Assert.False(ai.anim.GetBool("Idle"));
        Assert.True(ai.anim.GetBool("Attacking"));
    }
}
