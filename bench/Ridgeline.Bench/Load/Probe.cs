/*
 * Times loading scene 1 together with its first frame, then five further frames singly, and prints
 * the figures to the console. Three rounds run in one process, each with a new host over the same
 * temporary directory, so later rounds meet already compiled code and any files left there.
 */
using System.Diagnostics;
using Ridgeline.Engine;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Bench.Load;

public sealed class Probe : IBenchmark
{
    public string Name => "probe";

    public void Run(BenchContext context)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        for (int round = 0; round < 3; round++)
        {
            using var host = new Host(new HostOptions { Seed = 1, DataDir = dir });
            SceneCatalog.RegisterAll(host);
            host.Prefs.SetInt("LevelLoad", 3);
            var sw = Stopwatch.StartNew();
            // The counters run for the whole process, so only their differences belong to the
            // load.
            int g0 = GC.CollectionCount(0), g2 = GC.CollectionCount(2);
            host.Scenes.LoadNow(1);
            host.Step(1f / 60f);
            Console.WriteLine($"switch+first frame {sw.Elapsed.TotalMilliseconds:0} ms gen0 {GC.CollectionCount(0) - g0} gen2 {GC.CollectionCount(2) - g2}");
            sw.Restart();
            for (int i = 0; i < 5; i++)
            {
                long t = Stopwatch.GetTimestamp();
                host.Step(1f / 60f);
                Console.Write($" {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.0}");
            }
            Console.WriteLine();
        }
    }
}
