/*
 * Steps soldiers through frames on flat ground and checks where they head, at what speed, and when
 * they stand still. A test configures its soldier in the setup callback, which runs before the
 * world's first frame, then calls SpawnNPC and advances frames before reading his state. The clock
 * moves only with those frames, so a wait is a count of steps, and the tests warp the soldier or
 * move the player between them.
 */
using System.Numerics;
using Ridgeline.Game.Enemy;

namespace Ridgeline.Tests.Enemy;

/// <summary>Patrols and watches, run in real time on the small battlefield with the player far out of sight and hearing.</summary>
public sealed class PatrolTests
{
    /// <summary>
    /// About 80 m from the nearest corner of the square and 64 m from the post at (30, 30), yet
    /// still on the 80 m ground. The hearing tests put the limit near 30 m.
    /// </summary>
    private static readonly Vector3 FarAway = new(75f, 0f, 75f);

    /// <summary>
    /// Neighbouring points are 8 m apart, so a leg takes about two seconds at the 4 m/s some tests
    /// set.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(10f, 0f, 10f), new(18f, 0f, 10f), new(18f, 0f, 18f), new(10f, 0f, 18f),
    ];

    /// <summary>Indices of the waypoints the patrol heads for, in order, each change recorded once.</summary>
    private static List<int> Heading(EnemyWorld world, EnemyAI ai, float seconds)
    {
        var order = new List<int>();
        // The condition is used as a per-frame probe: it returns false throughout, so RunUntil
        // spends the whole time and samples the waypoint before each frame and once at the end.
        world.RunUntil(() =>
        {
            int i = ai.waypointGroup!.IndexOf(ai.curWayPoint);
            if (order.Count == 0 || order[^1] != i) order.Add(i);
            return false;
        }, seconds);
        return order;
    }

    [Fact]
    public void A_patrol_walks_its_waypoints_back_and_forth_visiting_each_end_once()
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(FarAway, w =>
        {
            var group = w.Waypoints(Square);
            ai = w.Soldier(new Vector3(10f, 0f, 4f), setup: s =>
            {
                s.waypointGroup = group;
                s.walkSpeed = 4f;
            });
        });
        ai.SpawnNPC();
        // The eighth entry appears once he is back at waypoint 0: 6 m to the first point plus six
        // legs of 8 m is 54 m, or 13.5 s at 4 m/s, which fits in 20 s. Take drops whatever he
        // heads for afterwards.
        Assert.Equal([0, 1, 2, 3, 2, 1, 0, 1], Heading(world, ai, 20f).Take(8));
        Assert.Equal(4f, ai.agent.Speed);
    }

    [Fact]
    public void A_patrol_starts_at_its_first_waypoint_number_running_and_walks_once_there_when_spawned()
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(FarAway, w =>
        {
            var group = w.Waypoints(Square);
            ai = w.Soldier(new Vector3(30f, 0f, 30f), setup: s =>
            {
                s.waypointGroup = group;
                // Waypoint numbers count from 1, so 3 selects index 2, the corner at (18, 18).
                s.firstWaypoint = 3;
                s.walkOnPatrol = false;
                s.spawned = true;
            });
        });
        ai.SpawnNPC();
        Assert.Same(ai.waypointGroup!.Waypoints[2], ai.curWayPoint);
        Assert.Equal(Square[2], ai.startPosition);
        world.Seconds(1f);
        Assert.Equal(ai.runSpeed, ai.agent.Speed);
        // walkOnPatrol turning true marks his arrival; by then he already heads for index 3. The
        // speed is read 0.7 s later, to give him time to apply the new pace.
        Assert.True(world.RunUntil(() => ai.walkOnPatrol, 10f));
        Assert.Same(ai.waypointGroup!.Waypoints[3], ai.curWayPoint);
        world.Seconds(0.7f);
        Assert.Equal(ai.walkSpeed, ai.agent.Speed);
    }

    public static TheoryData<string, int, bool> WatchAtTheEnd => new()
    {
        { "walked once", 4, true },
        { "a one-point group", 1, false },
    };

    [Theory]
    [MemberData(nameof(WatchAtTheEnd))]
    public void A_patrol_that_has_nowhere_further_to_go_stands_watch_at_its_last_waypoint(string @case, int points, bool once)
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(FarAway, w =>
        {
            var group = w.Waypoints(Square[..points]);
            ai = w.Soldier(new Vector3(30f, 0f, 30f), setup: s =>
            {
                s.waypointGroup = group;
                s.walkSpeed = 4f;
                s.patrolOnce = once;
            });
        });
        ai.SpawnNPC();
        var last = Square[points - 1];
        // The longer case covers about 28 m to the first corner and 24 m along the square, roughly
        // 13 s at 4 m/s. Both conditions matter: the last waypoint must have become his post, and
        // he must have stopped.
        Assert.True(world.RunUntil(() => ai.startPosition == last && ai.speedAmt == 0f, 30f), @case);
        world.Seconds(3f);
        var standing = ai.myTransform.Position;
        world.Seconds(3f);
        // Exact equality after three more seconds rules out even slow drifting around the post.
        Assert.Equal(standing, ai.myTransform.Position);
        Assert.True(Vector3.Distance(standing, last) < ai.pickNextDestDist, @case);
        Assert.True(ai.anim.GetBool("Idle"));
        Assert.Equal(-1f, ai.stepInterval);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watcher_pushed_off_his_post_goes_back_walking_or_running_when_ordered(bool orderedMove)
    {
        EnemyAI ai = null!;
        var post = new Vector3(30f, 0f, 30f);
        using var world = EnemyWorld.Create(FarAway, w => ai = w.Soldier(post, setup: s => s.orderedMove = orderedMove));
        ai.SpawnNPC();
        world.Seconds(1f);
        // The push of 3 m exceeds the 2.5 m checked at the end, so he has to cover ground himself
        // to pass.
        ai.agent.Warp(post + new Vector3(3f, 0f, 0f));
        world.Seconds(0.7f);
        Assert.Equal(orderedMove ? ai.runSpeed : ai.walkSpeed, ai.agent.Speed);
        Assert.Equal(post, ai.agent.Destination);
        Assert.True(world.RunUntil(() => Vector3.Distance(ai.myTransform.Position, post) < 2.5f, 5f));
    }

    [Fact]
    public void A_watcher_does_not_move_for_two_seconds_after_a_shot()
    {
        EnemyAI ai = null!;
        var post = new Vector3(30f, 0f, 30f);
        using var world = EnemyWorld.Create(FarAway, w => ai = w.Soldier(post, setup: s => s.walkSpeed = 4f));
        ai.SpawnNPC();
        world.Seconds(1f);
        ai.agent.Warp(post + new Vector3(5f, 0f, 0f));
        // attackTime lies in the future and acts as a hold: with the clock at t he must still be
        // in place at t + 1.9 and have moved by t + 2.9.
        ai.attackTime = world.Now + 2f;
        world.Seconds(1.9f);
        Assert.Equal(post + new Vector3(5f, 0f, 0f), ai.myTransform.Position);
        world.Seconds(1f);
        Assert.NotEqual(post + new Vector3(5f, 0f, 0f), ai.myTransform.Position);
    }

    [Fact]
    public void A_follower_runs_beyond_twice_the_arrival_distance_walks_two_seconds_after_and_stops_close()
    {
        EnemyAI ai = null!;
        using var world = EnemyWorld.Create(new Vector3(40f, 0f, 60f), w =>
            ai = w.Soldier(new Vector3(40f, 0f, 40f), setup: s =>
            {
                s.followPlayer = true;
                s.factionNum = 1;
                s.runSpeed = 3f;
            }));
        ai.SpawnNPC();
        world.Seconds(0.7f);
        Assert.Equal(ai.runSpeed, ai.speedAmt);

        // Between 2.5 m and 5 m the pace is kept until two seconds after the last run, then he walks.
        Assert.True(world.RunUntil(() => Vector3.Distance(ai.myTransform.Position, world.Player.Transform.Position) < 4.5f, 10f));
        float ranAt = ai.lastRunTime;
        // The player keeps 4 m ahead of him.
        Assert.True(world.RunUntil(() =>
        {
            world.Player.Transform.Position = ai.myTransform.Position + new Vector3(0f, 0f, 4f);
            return ai.speedAmt == ai.walkSpeed;
        }, 4f));
        Assert.True(world.Now > ranAt + 2f);
        // The extra 0.7 s allows for the delay before he acts on the elapsed time.
        Assert.True(world.Now < ranAt + 2.7f);

        // 2 m is below the 2.5 m arrival distance, so he must stop.
        world.Player.Transform.Position = ai.myTransform.Position + new Vector3(0f, 0f, 2f);
        world.Seconds(0.4f);
        Assert.Equal(0f, ai.speedAmt);
        Assert.True(ai.agent.IsStopped);
        Assert.True(ai.anim.GetBool("Idle"));
    }
}
