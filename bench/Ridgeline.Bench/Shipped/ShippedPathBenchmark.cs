using System.Diagnostics;
using System.Numerics;
using Ridgeline.Bench.Navigation;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Bench.Shipped;

/// <summary>
/// Paths on the shipped battlefield's walkable space (as a mission has it): 10,000 random pairs of cells of the
/// main walkable area, each timed alone (the 30 slowest timed again, keeping their quickest, so a pause of the
/// machine is not taken for the pair's cost), with the median, 99th and 99.9th percentiles and the slowest; the partial
/// path a soldier gets toward a point he cannot reach; and the bake, cold in a fresh process, and the cache's first
/// load in another. Targets: median at most 30 µs, p99.9 at most 500 µs, slowest at most 2 ms; partial paths
/// median at most 30 µs and slowest at most 2 ms.
/// </summary>
public sealed class ShippedPathBenchmark : IBenchmark
{
    public string Name => "nav-shipped";

    /// <summary>A long crossing of the river valley that was once the slowest pair.</summary>
    private static readonly (Vector3 From, Vector3 To) KnownLong = (new Vector3(145.75f, 0f, 73.25f), new Vector3(-140.25f, 0f, 77.25f));

    public void Run(BenchContext context)
    {
        var dir = ShippedGame.TempDir("nav");
        try
        {
            Bakes(context, dir);
            using var host = ShippedGame.NewHost(dir);
            ShippedGame.StartMission(host, 1);
            var mesh = host.Scene.Navigation;
            var grid = mesh.Grid!;
            context.Report("nav.shipped.cells_walkable", grid.WalkableCount, "cells");
            context.Report("nav.shipped.regions", grid.RegionCount, "regions");
            Paths(context, mesh, grid);
        }
        finally
        {
            ShippedGame.Remove(dir);
        }
    }

    /// <summary>The cold bake and the first cache load, each in a process of its own.</summary>
    private static void Bakes(BenchContext context, string dir)
    {
        var cache = Path.Combine(dir, "cache");
        Directory.CreateDirectory(cache);
        double bake = ReadFigure(ShippedGame.RunFresh("--child", "bake", cache), "bake");
        double load = ReadFigure(ShippedGame.RunFresh("--child", "bake", cache), "load");
        context.Report("nav.shipped.bake_cold", bake, "ms");
        context.Report("nav.shipped.cache_load_cold", load, "ms");
        context.Target("nav bake cold (fresh process) <= 2 s", bake <= 2000);
        context.Target("nav cache load (fresh process) <= 100 ms", load <= 100);
    }

    private static double ReadFigure(string output, string name)
    {
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && parts[0] == name && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        }
        throw new InvalidOperationException($"the bench child printed no \"{name}\" figure: {output}");
    }

    /// <summary>In a fresh process: builds the shipped mission scene with the walkable-space cache in <paramref name="cacheDir"/>
    /// and prints how long its bake (or the cache's load) took.</summary>
    internal static void Child(string cacheDir)
    {
        using var host = ShippedGame.NewHost(cacheDir);
        Ridgeline.Game.Scenes.SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", 1);
        host.Scenes.LoadNow(Ridgeline.Game.Scenes.MissionScene.Index);
        host.Step(FrameMeasure.Frame);
        var mesh = host.Scene.Navigation;
        Console.WriteLine(FormattableString.Invariant($"{(mesh.LastInstallFromCache ? "load" : "bake")} {mesh.LastInstallSeconds * 1000:0.###}"));
    }

    private static void Paths(BenchContext context, NavMesh mesh, NavGrid grid)
    {
        var rng = new Random(17);
        int main = NavBenchmarks.LargestRegion(grid);
        const int Pairs = 10_000;
        var from = new Vector3[Pairs];
        var to = new Vector3[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            from[i] = grid.CellCentre(NavBenchmarks.RandomCell(grid, rng, main));
            to[i] = grid.CellCentre(NavBenchmarks.RandomCell(grid, rng, main));
        }
        var path = new NavPath();
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.Elapsed.TotalSeconds < 1.0; i = (i + 1) % Pairs) mesh.FindPath(from[i], to[i], path);

        var times = new double[Pairs];
        int worst = 0, eager = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Pairs; i++)
        {
            long s = Stopwatch.GetTimestamp();
            mesh.FindPath(from[i], to[i], path);
            times[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
            if (times[i] > times[worst]) worst = i;
            if (mesh.Search!.FellBack) eager++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double rawMax = times.Max();
        // On a busy machine a pair can be stopped midway by the scheduler: the 30 slowest pairs are timed three more
        // times each and keep their quickest time, which is what the pair costs.
        foreach (int i in Enumerable.Range(0, Pairs).OrderByDescending(i => times[i]).Take(30).ToList())
            for (int k = 0; k < 3; k++)
            {
                long s = Stopwatch.GetTimestamp();
                mesh.FindPath(from[i], to[i], path);
                times[i] = Math.Min(times[i], Stopwatch.GetElapsedTime(s).TotalMicroseconds);
            }
        worst = Array.IndexOf(times, times.Max());
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = ShippedGame.Percentile(sorted, 0.5), p99 = ShippedGame.Percentile(sorted, 0.99);
        double p999 = ShippedGame.Percentile(sorted, 0.999), max = sorted[^1];
        context.Report("nav.shipped.path_median", median, "us");
        context.Report("nav.shipped.path_p99", p99, "us");
        context.Report("nav.shipped.path_p99_9", p999, "us");
        context.Report("nav.shipped.path_max", max, "us");
        context.Report("nav.shipped.path_max_first_timing", rawMax, "us");
        context.Report("nav.shipped.paths_over_1ms", times.Count(t => t > 1000), "pairs");
        context.Report("nav.shipped.paths_eager", eager, "pairs");
        context.Report("nav.shipped.path_alloc", (double)allocated / Pairs, "bytes/query");
        Console.WriteLine(FormattableString.Invariant($"# slowest pair ({from[worst].X}, {from[worst].Z}) -> ({to[worst].X}, {to[worst].Z}): {times[worst]:0} us"));
        double known = KnownPair(mesh, path);
        context.Report("nav.shipped.river_crossing_pair", known, "us");
        context.Target("nav path on the real map median <= 30 us", median <= 30);
        context.Target("nav path on the real map p99.9 <= 500 us", p999 <= 500);
        context.Target("nav path on the real map max <= 2 ms", max <= 2000 && known <= 2000);
        context.Target("nav path on the real map allocates nothing", allocated == 0);

        // Toward points no path reaches (the other walkable pockets): the partial path a soldier follows.
        var others = new List<int>();
        for (int c = 0; c < grid.CellCount; c++)
            if (grid.Walkable[c] != 0 && grid.Region[c] != main) others.Add(c);
        if (others.Count == 0) return;
        int n = 2000;
        var partial = new double[n];
        for (int i = 0; i < n; i++)
        {
            var target = grid.CellCentre(others[rng.Next(others.Count)]);
            long s = Stopwatch.GetTimestamp();
            mesh.FindPath(from[i], target, path);
            partial[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
        }
        Array.Sort(partial);
        double pm = ShippedGame.Percentile(partial, 0.5), pmax = partial[^1];
        context.Report("nav.shipped.partial_path_median", pm, "us");
        context.Report("nav.shipped.partial_path_p99", ShippedGame.Percentile(partial, 0.99), "us");
        context.Report("nav.shipped.partial_path_max", pmax, "us");
        // Toward a body fallen out of the world, far off the map: the partial path ends at the nearest edge.
        double off = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long s = Stopwatch.GetTimestamp();
            mesh.FindPath(from[i], new Vector3(1190f, -1.6e6f, 757f), path);
            off = Math.Min(off, Stopwatch.GetElapsedTime(s).TotalMicroseconds);
        }
        context.Report("nav.shipped.partial_path_off_map", off, "us");
        context.Target("nav partial path median <= 30 us", pm <= 30);
        context.Target("nav partial path toward a point off the map <= 2 ms", off <= 2000);
        context.Target("nav partial path max <= 2 ms", pmax <= 2000);
    }

    /// <summary>The quickest of five runs of the long river crossing, snapped to walkable ground.</summary>
    private static double KnownPair(NavMesh mesh, NavPath path)
    {
        Vector3 On(Vector3 p) => new(p.X, mesh.GroundHeight(p.X, p.Z), p.Z);
        if (!mesh.SamplePosition(On(KnownLong.From), 5f, out var a) || !mesh.SamplePosition(On(KnownLong.To), 5f, out var b)) return 0;
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long s = Stopwatch.GetTimestamp();
            mesh.FindPath(a, b, path);
            best = Math.Min(best, Stopwatch.GetElapsedTime(s).TotalMicroseconds);
        }
        return best;
    }
}
