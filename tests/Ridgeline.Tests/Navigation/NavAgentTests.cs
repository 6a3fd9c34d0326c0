/*
 * Drives navigation agents over small baked worlds and checks their path state, movement and
 * facing. World shapes a flat geometry, bakes it and then places the agents, so they start with a
 * mesh to stand on. Tests run a frame, ask for a destination and run on, because a request is
 * answered during a later update and not inside the call. RouteWalker is a component that keeps
 * giving its agent the next point, as a patrol would.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Navigation;

/// <summary>A soldier's route walker: each frame with no path pending and under 0.5 m left, head for the next point.</summary>
internal sealed class RouteWalker : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public int Next;
    /// <summary>
    /// Holds the index of a point when the walker sets out for it, not when it gets there.
    /// </summary>
    public readonly List<int> Visits = new();
    public NavAgent Agent = null!;

    protected internal override void WhenStarted()
    {
        Agent = Object.GetComponent<NavAgent>()!;
        // Without braking the agent need not slow down for a point it is about to leave behind.
        Agent.AutoBraking = false;
    }

    protected internal override void EveryFrame()
    {
        // An agent without a path reports 0 left, so the first point is taken at once. The negated
        // test also waits on a distance that is not a number, and the check for no points guards
        // the index and the modulo below.
        if (Agent.PathPending || !(Agent.RemainingDistance < 0.5f) || Points.Length == 0) return;
        Visits.Add(Next);
        Agent.Destination = Points[Next];
        // Wraps to the start: with three points the order is 0, 1, 2, 0.
        Next = (Next + 1) % Points.Length;
    }
}

public class NavAgentTests
{
    /// <summary>
    /// The shape callback must run before the bake, or its blocks would be missing from the mesh.
    /// </summary>
    private static Host World(Action<Scene> place, Action<NavGeometry>? shape = null)
    {
        return TestHost.Create(scene =>
        {
            var g = NavWorlds.Flat();
            shape?.Invoke(g);
            scene.Navigation.Bake(g);
            place(scene);
        });
    }

    private static NavAgent Soldier(Scene scene, Vector3 at, string name = "soldier")
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }

    [Fact]
    public void Remaining_distance_and_pending_through_a_request_and_an_arrival()
    {
        NavAgent agent = null!;
        // The wall spans z = 10 to 30 across the straight line, so the shortest way round is about
        // 2 * sqrt(15² + 10²) = 36 m instead of 30.
        using var host = World(s => agent = Soldier(s, new Vector3(5f, 0f, 20f)), g => g.Block(20f, 20f, 1f, 20f));
        host.Frames(1);
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);

        Assert.True(agent.SetDestination(new Vector3(35f, 0f, 20f)));
        Assert.True(agent.PathPending);
        // Infinity while waiting keeps a test such as "under 0.5 m left" from taking an unanswered
        // request for an arrival.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.False(agent.RemainingDistance < 0.5f);
        host.Frames(1); // served at the end of the frame it was asked in
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float first = agent.RemainingDistance;
        Assert.InRange(first, 30f + 2f, 45f); // round the wall, not through it
        Assert.Equal(agent.Path.Length, first, 1);

        float last = first;
        int frames = 0;
        // The cap of 1800 frames, 30 seconds at 60 a second, ends the loop if the agent never
        // arrives.
        while (agent.HasPath && frames++ < 60 * 30)
        {
            host.Frames(1);
            // Arrival drops the path, so the checks below are for frames still under way.
            if (!agent.HasPath) break;
            Assert.True(agent.RemainingDistance <= last + 1e-3f, "the distance left only shrinks");
            last = agent.RemainingDistance;
            Assert.False(agent.Scene.Navigation.IsOnMesh(agent.Transform.Position) == false, "the agent stays on walkable space");
        }
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(35f, 0f, 20f)), 0f, 0.06f);
        // 30 m and more at 3.5 m/s: about ten seconds, not an instant.
        Assert.InRange(frames / 60f, 8.5f, 14f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_route_walker_visits_its_points_in_order_round_and_round()
    {
        RouteWalker walker = null!;
        using var host = World(s =>
        {
            var a = Soldier(s, new Vector3(5f, 0f, 5f));
            a.Speed = 6f;
            walker = a.Object.AddComponent<RouteWalker>();
            // The last leg runs diagonally from (35, 5) back to (5, 35), straight at the block in
            // the middle, so the route needs a detour as well as open walks.
            walker.Points = new[] { new Vector3(5f, 0f, 35f), new Vector3(35f, 0f, 35f), new Vector3(35f, 0f, 5f) };
        }, g => g.Block(20f, 20f, 8f, 8f));
        host.Seconds(45f);
        // The sixth visit comes after five legs, about 165 m or 28 seconds at 6 m/s, so 45 seconds
        // leaves room for turns and the detour.
        Assert.True(walker.Visits.Count >= 6, $"{walker.Visits.Count} visits");
        for (int i = 0; i < walker.Visits.Count; i++) Assert.Equal(i % 3, walker.Visits[i]);
    }

    [Fact]
    public void Stop_holds_the_agent_on_its_path_and_resume_lets_it_go_on()
    {
        NavAgent agent = null!;
        using var host = World(s => agent = Soldier(s, new Vector3(5f, 0f, 5f)));
        host.Frames(1);
        agent.SetDestination(new Vector3(35f, 0f, 5f));
        host.Seconds(1f);
        agent.Stop();
        // Gives the agent a second to come to rest before its position is noted, since the
        // comparison after it is exact.
        host.Seconds(1f);
        var held = agent.Transform.Position;
        host.Seconds(1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.True(agent.IsStopped);
        agent.Resume();
        host.Seconds(1f);
        Assert.True(agent.Transform.Position.X > held.X + 2f);
        // A speed of zero must also hold the agent still, without a call to Stop.
        agent.Speed = 0f;
        host.Seconds(1f);
        var still = agent.Transform.Position;
        host.Seconds(0.5f);
        Assert.Equal(still, agent.Transform.Position);
    }

    [Fact]
    public void An_unreachable_destination_is_walked_to_its_nearest_reachable_point()
    {
        NavAgent agent = null!;
        using var host = World(s => agent = Soldier(s, new Vector3(5f, 0f, 5f)), g => g.Pen(30f, 30f, 3f));
        host.Frames(1);
        Assert.True(agent.SetDestination(new Vector3(30f, 0f, 30f)));
        host.Frames(1);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Noted before the walk, because the path is gone once the agent arrives.
        var end = agent.Path.End;
        Assert.InRange(agent.RemainingDistance, 25f, 40f);
        // At 3.5 m/s this covers about 52 m, more than the 40 m allowed for the path.
        host.Seconds(15f);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.InRange(NavMath.FlatDistance(agent.Transform.Position, end), 0f, 0.1f);
    }

    [Fact]
    public void An_agent_off_walkable_space_says_so_and_stays_put()
    {
        NavAgent onBlock = null!, outside = null!, healthy = null!;
        using var host = World(s =>
        {
            onBlock = Soldier(s, new Vector3(20f, 3f, 20f), "on-block");
            outside = Soldier(s, new Vector3(-10f, 0f, 5f), "outside");
            // Starts 0.3 m up, near enough to count as on the mesh and to be set down on it.
            healthy = Soldier(s, new Vector3(5f, 0.3f, 5f), "healthy");
        }, g => g.Block(20f, 20f, 6f, 6f));
        host.Frames(1);
        foreach (var a in new[] { onBlock, outside })
        {
            var at = a.Transform.Position;
            Assert.False(a.IsOnNavMesh);
            // The request is refused outright and not queued, so nothing is pending afterwards.
            Assert.False(a.SetDestination(new Vector3(5f, 0f, 35f)));
            host.Seconds(1f);
            Assert.Equal(at, a.Transform.Position);
            Assert.False(a.PathPending);
        }
        Assert.True(healthy.IsOnNavMesh);
        Assert.Equal(0f, healthy.Transform.Position.Y, 3); // put on the ground
        // A warp into the block fails. One to open ground succeeds and makes the agent able to
        // take a destination again.
        Assert.False(onBlock.Warp(new Vector3(20f, 0f, 20f)));
        Assert.True(onBlock.Warp(new Vector3(30f, 0f, 30f)));
        Assert.True(onBlock.SetDestination(new Vector3(30f, 0f, 35f)));
    }

    [Fact]
    public void A_burst_of_requests_waits_in_the_queue_and_every_one_is_served()
    {
        var agents = new List<NavAgent>();
        using var host = World(s =>
        {
            // Five to a row and eight rows, 1 m apart: agent 7 stands at x = 3.5, z = 3. The six
            // walls leave their gaps at alternate ends, which forces a long zigzag and makes the
            // searches costly.
            for (int i = 0; i < 40; i++) agents.Add(Soldier(s, new Vector3(1.5f + i % 5, 0f, 2f + i / 5), "s" + i));
        }, g => { for (int i = 0; i < 6; i++) g.Block(8f + i * 5f, 10f + (i % 2) * 20f, 1f, 28f); });
        host.Frames(1);
        var mesh = host.Scene.Navigation;
        // Small enough that one frame cannot serve all 40 requests, so a queue must form.
        mesh.PathBudget = 300;
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(37f, 0f, 37f)));
        host.Frames(1);
        int waiting = agents.Count(a => a.PathPending);
        Assert.True(waiting > 20, $"{waiting} still waiting after one frame ({mesh.PendingRequests})");
        // A waiting agent must not show a path before its own request has been answered.
        Assert.All(agents.Where(a => a.PathPending), a => Assert.False(a.HasPath));
        int frames = 0;
        while (agents.Any(a => a.PathPending) && frames++ < 600) host.Frames(1);
        Assert.All(agents, a => Assert.True(a.HasPath && a.PathStatus == NavPathStatus.Complete));
    }

    [Fact]
    public void Agents_sent_to_one_point_keep_apart()
    {
        var agents = new List<NavAgent>();
        using var host = World(s =>
        {
            // They start 3 m apart, so any crowding comes from sharing the destination.
            for (int i = 0; i < 4; i++) agents.Add(Soldier(s, new Vector3(5f + i * 3f, 0f, 5f), "s" + i));
        });
        host.Frames(1);
        foreach (var a in agents) a.SetDestination(new Vector3(20f, 0f, 30f));
        // The farthest start is about 29 m away, so all have time to gather and settle.
        host.Seconds(15f);
        // Starting j after i compares each pair once and never an agent with itself.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(NavMath.FlatDistance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.7f, string.Join(" ", agents.Select(a => a.Transform.Position)));
    }

    [Fact]
    public void The_agent_turns_to_face_its_motion_unless_told_not_to()
    {
        NavAgent turning = null!, fixedFacing = null!;
        using var host = World(s =>
        {
            turning = Soldier(s, new Vector3(5f, 0f, 5f), "turning");
            fixedFacing = Soldier(s, new Vector3(5f, 0f, 15f), "fixed");
            fixedFacing.UpdateRotation = false;
        });
        host.Frames(1);
        turning.SetDestination(new Vector3(35f, 0f, 5f));
        fixedFacing.SetDestination(new Vector3(35f, 0f, 15f));
        host.Seconds(2f);
        // Yaw 0 faces +Z, so walking along +X means a yaw of 90 degrees.
        Assert.Equal(90f, turning.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, fixedFacing.Transform.EulerAngles.Y, 1);
    }
}
