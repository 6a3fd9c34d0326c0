/*
 * Measures the navigation mesh on a generated battlefield and reports figures and targets to the
 * bench context. Run bakes the mesh, times a reload from a cache directory, then hands the
 * resulting grid to Queries for single path searches and to Agents for a crowd moving in the same
 * host. Agents comes last because it adds objects to the scene. NavBenchWanderer keeps that crowd
 * asking for new paths, and fixed seeds make the random choices repeatable.
 */
using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Bench.Navigation;

/// <summary>Walkable-space figures on the generated battlefield: bake, cache, path queries against a plain
/// search, unreachable targets, allocation per query, and the request queue under 100 agents.</summary>
public sealed class NavBenchmarks : IBenchmark
{
    public string Name => "nav";

    public void Run(BenchContext context)
    {
        using var host = new Host(new HostOptions { Seed = 3 });
        host.Scenes.Register(0, "nav-bench", scene => TestWorlds.Battlefield(scene, 7));
        host.Scenes.LoadNow(0);
        host.Step(1f / 60f);
        var mesh = host.Scene.Navigation;
        // Warm the code paths once so the cold bake measures baking, not first-time compilation.
        mesh.Bake();
        var t = Stopwatch.StartNew();
        mesh.Bake();
        double bake = t.Elapsed.TotalSeconds;
        context.Report("nav.bake_cold", bake * 1000, "ms");
        context.Target("nav bake cold <= 2 s", bake <= 2.0);
        var grid = mesh.Grid!;
        context.Report("nav.cells_walkable", grid.WalkableCount, "cells");
        context.Report("nav.regions", grid.RegionCount, "regions");

        // The process id keeps two benches running at once out of each other's cache.
        var dir = Path.Combine(Path.GetTempPath(), "ridgeline-nav-bench-" + Environment.ProcessId);
        try
        {
            // This call fills the new directory so that the timed call below can find a cache; its
            // return value then shows whether it did.
            mesh.LoadOrBake(dir);
            t.Restart();
            bool hit = mesh.LoadOrBake(dir);
            double load = t.Elapsed.TotalSeconds;
            context.Report("nav.cache_load", load * 1000, "ms");
            context.Target("nav cache used", hit);
            context.Target("nav cache load <= 100 ms", load <= 0.1);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        Queries(context, mesh, mesh.Grid!);
        // At 60 steps a second this is 10 or 30 seconds of play.
        Agents(context, host, context.Quick ? 600 : 1800);
    }

    private static void Queries(BenchContext context, NavMesh mesh, NavGrid grid)
    {
        var rng = new Random(11);
        int main = LargestRegion(grid);
        const int Pairs = 10_000;
        var from = new Vector3[Pairs];
        var to = new Vector3[Pairs];
        var fromCell = new int[Pairs];
        var toCell = new int[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            // Both ends come from the same region, so these pairs measure connected searches.
            // Picking them ahead keeps the random draws out of the timings.
            fromCell[i] = RandomCell(grid, rng, main);
            toCell[i] = RandomCell(grid, rng, main);
            from[i] = grid.CellCentre(fromCell[i]);
            to[i] = grid.CellCentre(toCell[i]);
        }
        var path = new NavPath();
        // Long enough for the runtime to finish optimising the search code.
        var warmUp = Stopwatch.StartNew();
        for (int i = 0; warmUp.Elapsed.TotalSeconds < 1.0; i = (i + 1) % Pairs) mesh.FindPath(from[i], to[i], path);

        var fast = new double[Pairs];
        // Read after the results array is created, so that array is not counted. The counter
        // covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Pairs; i++)
        {
            long s = Stopwatch.GetTimestamp();
            mesh.FindPath(from[i], to[i], path);
            fast[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double median = Percentile(fast, 0.5), p99 = Percentile(fast, 0.99);
        context.Report("nav.path_median", median, "us");
        context.Report("nav.path_p99", p99, "us");
        context.Report("nav.path_alloc", (double)allocated / Pairs, "bytes/query");
        context.Target("nav path median <= 50 us", median <= 50);
        context.Target("nav path p99 <= 300 us", p99 <= 300);
        context.Target("nav path allocates nothing", allocated == 0);

        // The plain search is far slower: it runs on the first pairs only, and the ratio compares medians over those.
        int plainPairs = context.Quick ? 300 : 1500;
        var reference = new NavReferenceSearch(grid);
        var plain = new double[plainPairs];
        for (int i = 0; i < plainPairs; i++)
        {
            long s = Stopwatch.GetTimestamp();
            reference.Search(fromCell[i], toCell[i]);
            plain[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
        }
        double plainMedian = Percentile(plain, 0.5);
        // Takes the same leading pairs the plain search ran on, which works because Percentile
        // leaves the order of its input alone.
        double fastSame = Percentile(fast.AsSpan(0, plainPairs).ToArray(), 0.5);
        context.Report("nav.plain_astar_median", plainMedian, "us");
        context.Report("nav.path_median_same_pairs", fastSame, "us");
        context.Report("nav.speedup_vs_plain_astar", plainMedian / fastSame, "x");
        context.Target("nav path >= 10x plain A*", plainMedian / fastSame >= 10);

        // Unreachable targets: cells of other regions (pockets closed off by blocks, the tops of steep hills).
        var verdict = new List<double>();
        var partial = new List<double>();
        var others = new List<int>();
        for (int c = 0; c < grid.CellCount; c++)
            if (grid.Walkable[c] != 0 && grid.Region[c] != main) others.Add(c);
        // The count check keeps an empty list from being indexed when the main region holds every
        // walkable cell.
        for (int i = 0; others.Count > 0 && i < 2000; i++)
        {
            int c = others[rng.Next(others.Count)];
            var target = grid.CellCentre(c);
            // One verdict is added per pass, so its count equals i here and the starts run through
            // the pairs in order.
            var start = from[verdict.Count % Pairs];
            long s = Stopwatch.GetTimestamp();
            bool reachable = mesh.IsReachable(start, target);
            verdict.Add(Stopwatch.GetElapsedTime(s).TotalMicroseconds);
            // Reported only on failure, so a run without wrong verdicts has no entry for this
            // target.
            if (reachable) context.Target("nav unreachable target seen as unreachable", false);
            s = Stopwatch.GetTimestamp();
            mesh.FindPath(start, target, path);
            partial.Add(Stopwatch.GetElapsedTime(s).TotalMicroseconds);
        }
        // Percentile cannot take an empty array: its index would be -1.
        if (verdict.Count > 0)
        {
            double v = Percentile(verdict.ToArray(), 0.99);
            context.Report("nav.unreachable_verdict_p99", v, "us");
            context.Report("nav.unreachable_partial_path_median", Percentile(partial.ToArray(), 0.5), "us");
            context.Target("nav unreachable answered <= 5 us", v <= 5);
        }
    }

    private static void Agents(BenchContext context, Host host, int frames)
    {
        var scene = host.Scene;
        var grid = scene.Navigation.Grid!;
        var rng = new Random(5);
        int main = LargestRegion(grid);
        for (int i = 0; i < 100; i++)
        {
            var o = scene.CreateObject("agent" + i);
            o.Transform.Position = grid.CellCentre(RandomCell(grid, rng, main));
            o.AddComponent<NavAgent>().Speed = 6f;
            o.AddComponent<NavBenchWanderer>().Seed = i;
        }
        // Two seconds of play first, so every agent has asked a few times and the code is optimised.
        for (int f = 0; f < 120; f++) host.Step(1f / 60f);
        var mesh = host.Scene.Navigation;
        // Switched on after the warm-up steps, just before the frames whose serve times are read.
        mesh.ProfileServe = true;
        int worstAt = 0;
        double worst = 0, total = 0;
        double worstFrame = 0;
        for (int f = 0; f < frames; f++)
        {
            long s = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            // Covers the whole step, while LastServeSeconds below is the path share that the
            // target judges.
            worstFrame = Math.Max(worstFrame, Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            if (mesh.LastServeSeconds > worst) { worst = mesh.LastServeSeconds; worstAt = f; }
            total += mesh.LastServeSeconds;
        }
        context.Report("nav.agents100_path_ms_worst_frame", worst * 1000, "ms");
        Console.WriteLine($"# worst path frame {worstAt} of {frames}, {mesh.PendingRequests} requests waiting at the end");
        context.Report("nav.agents100_path_ms_mean_frame", total / frames * 1000, "ms");
        context.Report("nav.agents100_frame_ms_worst", worstFrame, "ms");
        context.Target("nav no frame spends more than 1 ms on paths", worst <= 0.001);
    }

    internal static int LargestRegion(NavGrid grid)
    {
        // Slot 0 counts cells with region 0, which the search below skips, so a large count there
        // cannot win. Equal sizes go to the lower number.
        var size = new int[grid.RegionCount + 1];
        foreach (var r in grid.Region) size[r]++;
        int best = 1;
        for (int r = 1; r <= grid.RegionCount; r++) if (size[r] > size[best]) best = r;
        return best;
    }

    /// <summary>
    /// Draws from the whole grid until a cell of the region turns up, giving each of its cells the
    /// same chance. A region with a quarter of the cells needs about four draws. The region must
    /// have at least one cell, or the loop does not end.
    /// </summary>
    internal static int RandomCell(NavGrid grid, Random rng, int region)
    {
        while (true)
        {
            int c = rng.Next(grid.CellCount);
            if (grid.Region[c] == region) return c;
        }
    }

    private static double Percentile(double[] values, double q)
    {
        // Sorts a copy, since callers still need the values in pair order. With 10,000 values, q =
        // 0.99 picks index 9,900; the Min keeps q = 1 on the last value.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}

/// <summary>Asks for a new destination somewhere on the map every 0.3 s, like a soldier's behaviour cycle.</summary>
internal sealed class NavBenchWanderer : Component
{
    /// <summary>
    /// Read once in WhenStarted, so a later change has no effect.
    /// </summary>
    public int Seed;
    private Random rng = null!;
    private NavAgent agent = null!;

    protected internal override void WhenStarted()
    {
        rng = new Random(Seed);
        agent = Object.GetComponent<NavAgent>()!;
        // The random first delay spreads the agents out. With 100 agents and 18 steps in 0.3 s,
        // about five or six ask per step instead of all together.
        ScheduleRepeating(nameof(Retarget), 0.3f * rng.NextSingle(), 0.3f);
    }

    private void Retarget()
    {
        var grid = Scene.Navigation.Grid!;
        // Picks a cell in the region the agent stands in, so the target is connected to it. A
        // negative cell index is raised to 0 to keep the lookup valid, and a region that is not
        // above 0 is replaced by region 1.
        agent.SetDestination(grid.CellCentre(NavBenchmarks.RandomCell(grid, rng, grid.Region[Math.Max(0, grid.CellAt(agent.Transform.Position.X, agent.Transform.Position.Z))] is var r && r > 0 ? r : 1)));
    }
}
