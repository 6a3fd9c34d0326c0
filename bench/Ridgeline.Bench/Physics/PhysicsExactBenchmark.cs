using System.Diagnostics;
using Ridgeline.Tests.Physics.Exact;

namespace Ridgeline.Bench.Physics;

/// <summary>
/// Holds the engine's rays, hit lists, sweeps and overlaps against the exact double-precision shapes: a million casts
/// of each kind on the generated world and on the shipped battlefield (20,000 with --quick), drawn from the benchmark's
/// mix, long sight lines, grazing lines, sweeps along the ground's edges and starts near or inside shapes
/// (RIDGELINE_EXACT_LINES sets another number of lines, each giving one cast of every kind). Prints the
/// casts and disagreements per world and kind, and the first disagreements in full.
/// </summary>
public sealed class PhysicsExactBenchmark : IBenchmark
{
    public string Name => "physics-exact";

    public void Run(BenchContext context)
    {
        int lines = context.Quick ? 20_000 : 1_000_000;
        if (int.TryParse(Environment.GetEnvironmentVariable("RIDGELINE_EXACT_LINES"), out int asked) && asked > 0) lines = asked;
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        foreach (var name in new[] { "generated", "shipped" })
        {
            var clock = Stopwatch.StartNew();
            using var host = name == "generated" ? ExactWorlds.Generated() : ExactWorlds.Shipped();
            var world = host.Scene.Physics;
            var judge = new ExactJudge(new ExactWorld(world));
            var sets = new CastSets(world, seed: 1919);
            var total = new ExactCheck.Outcome();
            // In slices, so a million lines' casts never sit in memory at once.
            const int slice = 50_000;
            for (int done = 0; done < lines; done += slice)
            {
                var outcome = ExactCheck.Run(world, judge, sets.Make(Math.Min(slice, lines - done)), threads, examples: 10);
                foreach (var (kind, n) in outcome.Casts) total.Casts[kind] = total.Casts.GetValueOrDefault(kind) + n;
                foreach (var (kind, n) in outcome.Faults) total.Faults[kind] = total.Faults.GetValueOrDefault(kind) + n;
                total.Examples.AddRange(outcome.Examples.Take(10 - Math.Min(10, total.Examples.Count)));
            }
            foreach (var (kind, n) in total.Casts.OrderBy(k => k.Key))
            {
                string key = kind.ToString().ToLowerInvariant();
                context.Report($"physics.exact.{name}.{key}.casts", n, "casts");
                context.Report($"physics.exact.{name}.{key}.disagreements", total.Faults[kind], "casts");
            }
            context.Report($"physics.exact.{name}.seconds", clock.Elapsed.TotalSeconds, "s");
            foreach (var e in total.Examples) Console.WriteLine($"# disagrees: {e}");
            context.Target($"every cast on the {name} world agrees with the exact shapes", total.TotalFaults == 0);
        }
    }
}
