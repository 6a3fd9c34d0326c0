using System.Numerics;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Tests.Navigation;

public class NavMeshTests
{
    private static NavMesh Baked(NavGeometry g)
    {
        var mesh = new NavMesh();
        mesh.Bake(g);
        return mesh;
    }

    [Fact]
    public void A_path_goes_around_a_wall_to_the_point_asked_for()
    {
        var g = NavWorlds.Flat();
        g.Block(20f, 20f, 1f, 24f); // a wall across the middle, open at both ends
        var mesh = Baked(g);
        var path = new NavPath();
        var from = new Vector3(10f, 0f, 20f);
        var to = new Vector3(30f, 0f, 20f);
        Assert.True(mesh.FindPath(from, to, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(from, path[0]);
        Assert.Equal(to, path.End);
        Assert.True(path.Count >= 4, "the walk turns round one end of the wall");
        // Round the end of the wall (it ends at z = 32, plus the radius) and back, across its 1 m thickness.
        float around = 2f * MathF.Sqrt(10f * 10f + 12.4f * 12.4f);
        Assert.InRange(path.Length, around - 0.1f, around + 2.2f);
    }

    [Fact]
    public void Low_blocks_are_stepped_over_and_tall_ones_walked_round()
    {
        var g = NavWorlds.Flat();
        g.Block(20f, 20f, 2f, 40f, height: 0.3f); // a kerb across the whole map
        var mesh = Baked(g);
        var path = new NavPath();
        Assert.True(mesh.FindPath(new Vector3(10f, 0f, 20f), new Vector3(30f, 0f, 20f), path));
        Assert.Equal(2, path.Count);
        Assert.Equal(0.3f, mesh.GroundHeight(20f, 20f), 3);

        var walled = NavWorlds.Flat();
        walled.Block(20f, 20f, 2f, 40f, height: 0.6f);
        Assert.False(Baked(walled).IsReachable(new Vector3(10f, 0f, 20f), new Vector3(30f, 0f, 20f)));
    }

    [Fact]
    public void An_unreachable_point_gives_a_path_to_the_nearest_reachable_one()
    {
        var g = NavWorlds.Flat();
        g.Pen(30f, 30f, 3f);
        var mesh = Baked(g);
        var path = new NavPath();
        var from = new Vector3(5f, 0f, 5f);
        var inside = new Vector3(30f, 0f, 30f);
        Assert.False(mesh.IsReachable(from, inside));
        Assert.True(mesh.IsReachable(from, new Vector3(35f, 0f, 5f)));
        Assert.True(mesh.FindPath(from, inside, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The pen's outer face is 4 m from its centre; the nearest open ground keeps the soldier's radius from it.
        float reach = NavMath.FlatDistance(path.End, inside);
        Assert.InRange(reach, 4.4f, 5.4f);
        Assert.True(mesh.IsOnMesh(path.End));

        // Off the map altogether: to the nearest edge.
        Assert.True(mesh.FindPath(from, new Vector3(-50f, 0f, 5f), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.InRange(path.End.X, 0f, 1.5f);

        // Far off it, past a corner (a body fallen out of the world): the nearest corner, and the search does not
        // sweep the whole map to be sure.
        Assert.True(mesh.FindPath(from, new Vector3(5000f, -1e6f, 4000f), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.InRange(path.End.X, 38.5f, 40f);
        Assert.InRange(path.End.Z, 38.5f, 40f);
    }

    [Fact]
    public void Steep_ground_is_not_walkable()
    {
        // A ridge: 1 m up per metre (45 degrees) between x = 18 and x = 22, flat elsewhere.
        var ground = new FunctionGround(Vector2.Zero, new Vector2(40f, 40f), (x, _) => Math.Clamp(x - 18f, 0f, 4f));
        var mesh = Baked(NavWorlds.WithGround(ground));
        Assert.False(mesh.IsReachable(new Vector3(10f, 0f, 20f), new Vector3(30f, 4f, 20f)));

        var gentle = new FunctionGround(Vector2.Zero, new Vector2(40f, 40f), (x, _) => Math.Clamp(x - 18f, 0f, 4f) * 0.5f);
        var mesh2 = Baked(NavWorlds.WithGround(gentle));
        Assert.True(mesh2.IsReachable(new Vector3(10f, 0f, 20f), new Vector3(30f, 2f, 20f)));
        Assert.Equal(1f, mesh2.GroundHeight(20f, 20f), 1);
    }

    [Theory]
    [InlineData(10f, 0f, 10f, true)]    // open ground
    [InlineData(10f, 0.8f, 10f, true)]  // a little above it
    [InlineData(10f, 3f, 10f, false)]   // high in the air
    [InlineData(20f, 3f, 20f, false)]   // on top of a tall block
    [InlineData(20f, 0f, 20f, false)]   // inside it
    [InlineData(-5f, 0f, 10f, false)]   // off the map
    public void Points_on_and_off_walkable_space(float x, float y, float z, bool on)
    {
        var g = NavWorlds.Flat();
        g.Block(20f, 20f, 4f, 4f);
        Assert.Equal(on, Baked(g).IsOnMesh(new Vector3(x, y, z)));
    }

    [Fact]
    public void Sample_position_finds_the_nearest_open_ground_within_reach()
    {
        var g = NavWorlds.Flat();
        g.Block(20f, 20f, 4f, 4f);
        var mesh = Baked(g);
        Assert.True(mesh.SamplePosition(new Vector3(17.5f, 0f, 20f), 1.5f, out var p));
        Assert.True(mesh.IsOnMesh(p));
        Assert.InRange(p.X, 16f, 17.5f);
        Assert.False(mesh.SamplePosition(new Vector3(20f, 0f, 20f), 1f, out _));
        Assert.False(new NavMesh().SamplePosition(Vector3.Zero, 5f, out _));
    }

    [Fact]
    public void A_start_off_walkable_space_finds_no_path()
    {
        var g = NavWorlds.Flat();
        g.Block(20f, 20f, 6f, 6f);
        var mesh = Baked(g);
        var path = new NavPath();
        Assert.False(mesh.FindPath(new Vector3(20f, 0f, 20f), new Vector3(5f, 0f, 5f), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.Count);
        Assert.False(new NavMesh().FindPath(Vector3.Zero, Vector3.One, path));
    }
}
