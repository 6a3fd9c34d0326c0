/*
 * Checks the engine's path search over baked grids against NavReferenceSearch, and the paths
 * NavMesh returns against the blocks themselves. The tests build a field, bake it, pick cells and
 * drive NavSearch in a fixed order: Begin with two cells, Run until it returns true, then read
 * Found and FoundCost. Random fields and cell pairs come from fixed seeds, so a failure repeats
 * with the same input.
 */
using System.Numerics;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Tests.Navigation;

public class NavSearchTests
{
    /// <summary>A cluttered field: many small blocks, some turned, leaving pockets and narrow gaps.</summary>
    private static NavGeometry Clutter(int seed, int blocks, float width = 60f)
    {
        // One generator feeds place, sizes and turn in argument order, so an added or moved draw
        // changes the blocks after it for the same seed. Sides run from 0.5 to 4.5 m, and about
        // one block in four is turned.
        var rng = new Random(seed);
        var g = NavWorlds.Flat(width, 45f);
        for (int i = 0; i < blocks; i++)
            g.Block(rng.NextSingle() * width, rng.NextSingle() * 45f, 0.5f + rng.NextSingle() * 4f, 0.5f + rng.NextSingle() * 4f,
                yaw: rng.Next(4) == 0 ? rng.NextSingle() * 90f : 0f);
        return g;
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 160)]
    [InlineData(3, 260)]
    [InlineData(4, 40, 200f)] // open ground: runs longer than the jump tables hold
    public void Jump_search_finds_the_same_shortest_walk_as_a_plain_search(int seed, int blocks, float width = 60f)
    {
        var grid = NavBaker.Bake(Clutter(seed, blocks, width), NavBakeSettings.Default);
        var fast = new NavSearch(grid);
        var eager = new NavSearch(grid) { Weight = 1.5f };
        var plain = new NavReferenceSearch(grid);
        var rng = new Random(seed * 7);
        int compared = 0;
        for (int i = 0; i < 3000 && compared < 200; i++)
        {
            int a = RandomWalkable(grid, rng), b = RandomWalkable(grid, rng);
            float expected = plain.Search(a, b);
            bool sameRegion = grid.Region[a] == grid.Region[b];
            // The reference gives a negative cost when there is no walk, so this also holds the
            // baked region numbers to account: equal regions must mean reachable, different ones
            // unreachable.
            Assert.Equal(sameRegion, expected >= 0f);
            if (!sameRegion) continue;
            fast.Begin(a, b);
            Assert.True(fast.Run(int.MaxValue));
            Assert.True(fast.Found);
            Assert.Equal(expected, fast.FoundCost, 2);
            // The eager search the mesh uses by default stays within its weight of the shortest.
            eager.Begin(a, b);
            eager.Run(int.MaxValue);
            Assert.True(eager.Found);
            // With a shortest walk of 20, the eager cost may reach 30.001. The lower bound catches
            // a cost too small to be real, and the 1e-3 allows for float rounding.
            Assert.InRange(eager.FoundCost, expected - 1e-3f, expected * 1.5f + 1e-3f);
            compared++;
        }
        // Pairs in different regions are skipped, so without this count the test could pass having
        // compared few walks or none.
        Assert.Equal(200, compared);
    }

    /// <summary>A river of a wall across the field with one crossing at the far end: the straight line meets the
    /// wall and the search floods the near bank before it finds the way round.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_search_that_floods_a_bank_starts_again_eagerly_and_still_finds_a_walk(bool sliced)
    {
        var g = NavWorlds.Flat(80f, 60f);
        // The wall covers x from 0 to 68 and z from 29 to 31, leaving only the 12 m up to x = 80
        // open, while both ends lie at x = 20.
        g.Block(34f, 30f, 68f, 2f);
        var grid = NavBaker.Bake(g, NavBakeSettings.Default);
        int from = grid.CellAt(20f, 10f), to = grid.CellAt(20f, 50f);
        float shortest = new NavReferenceSearch(grid).Search(from, to);
        Assert.True(shortest > 0f);

        var patient = new NavSearch(grid) { Weight = 1.5f, FallbackAfter = int.MaxValue };
        patient.Begin(from, to);
        patient.Run(int.MaxValue);
        Assert.True(patient.Found);
        Assert.False(patient.FellBack);

        var search = new NavSearch(grid) { Weight = 1.5f, FallbackAfter = 1 };
        search.Begin(from, to);
        // Slices of 2 make the restart happen across separate Run calls, so its state must outlast
        // a return.
        if (sliced)
            while (!search.Run(2)) { }
        else search.Run(int.MaxValue);
        Assert.True(search.Found);
        Assert.True(search.FellBack);
        Assert.InRange(search.FoundCost, shortest - 1e-3f, shortest * NavSearch.FallbackWeight + 1e-3f);

        // The next search begins patient again.
        search.Begin(from, grid.CellAt(22f, 12f));
        search.Run(int.MaxValue);
        Assert.True(search.Found);
        // FallbackAfter is still 1 and the same object has just fallen back, so Begin must clear
        // the flag, and this goal under 3 m away must be found without a restart.
        Assert.False(search.FellBack);
    }

    [Fact]
    public void A_search_run_in_slices_ends_where_a_whole_run_does()
    {
        var grid = NavBaker.Bake(Clutter(4, 200), NavBakeSettings.Default);
        var search = new NavSearch(grid);
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            int a = RandomWalkable(grid, rng), b = RandomWalkable(grid, rng);
            if (grid.Region[a] != grid.Region[b]) continue;
            search.Begin(a, b);
            search.Run(int.MaxValue);
            // Read before the next Begin, which reuses the same search object.
            float whole = search.FoundCost;
            search.Begin(a, b);
            while (!search.Run(3)) { }
            Assert.Equal(whole, search.FoundCost, 3);
        }
    }

    [Fact]
    public void Corners_are_joined_by_straight_walks_that_keep_clear_of_blocks()
    {
        var geometry = Clutter(6, 180);
        var mesh = new NavMesh();
        mesh.Bake(geometry);
        var path = new NavPath();
        var rng = new Random(8);
        var grid = mesh.Grid!;
        for (int i = 0; i < 100; i++)
        {
            var a = grid.CellCentre(RandomWalkable(grid, rng));
            var b = grid.CellCentre(RandomWalkable(grid, rng));
            // The two cells may lie in different regions, yet a path is still expected. That is
            // why the end point is compared only when the status is Complete.
            Assert.True(mesh.FindPath(a, b, path));
            Assert.Equal(a, path[0]);
            for (int k = 1; k < path.Count; k++)
            {
                Assert.True(mesh.IsStraightWalkClear(path[k - 1], path[k]), $"segment {k} of {path.Count} crosses closed cells");
                for (float t = 0; t <= 1f; t += 0.05f)
                {
                    var p = Vector3.Lerp(path[k - 1], path[k], t);
                    // Measured against the blocks rather than the grid, so an error in the bake
                    // shows up too.
                    Assert.True(NavWorlds.Clearance(geometry, p) >= NavBakeSettings.Default.AgentRadius - 0.01f, $"walk passes {NavWorlds.Clearance(geometry, p)} m from a block");
                }
            }
            if (path.Status == NavPathStatus.Complete) Assert.Equal(b, path.End);
        }
    }

    internal static int RandomWalkable(NavGrid grid, Random rng)
    {
        // Draws until a walkable cell turns up, which gives each one an equal chance but never
        // ends on a grid without any.
        while (true)
        {
            int c = rng.Next(grid.CellCount);
            if (grid.Walkable[c] != 0) return c;
        }
    }
}
