using System.Diagnostics;
using Ridgeline.Engine;
using Ridgeline.Game.Cutscenes;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Bench.Load;

/// <summary>
/// The load into a mission as the player meets it: the menu runs a mission's cutscene at 60 frames a second, the
/// skip button hands over, the mission scene is built in the background and takes over. Figures: the longest
/// main-thread frame (start to next start, paced at 60 Hz) while the mission loads behind the cutscene, the hand-over frame (the old scene ends, the new
/// one is created, started and runs its first frame), the whole time from the press of skip to the end of the
/// mission's first frame, and the full collections in the hand-over frame. The first load of a run (code not yet
/// compiled, the walkable space baked) and the slowest of the later ones are both reported; targets: frames during
/// the load and the hand-over frame at most 50 ms.
/// </summary>
public sealed class LoadBenchmark : IBenchmark
{
    private const double FrameMs = 1000.0 / 60.0;
    private const int Mission = 3;

    public string Name => "load";

    private readonly record struct Figures(double LongestFrameMs, double HandOverMs, double TotalMs, int HandOverGen2);

    public void Run(BenchContext context)
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-bench-load-").FullName;
        try
        {
            int rounds = context.Quick ? 3 : 6;
            var all = new List<Figures>();
            for (int i = 0; i < rounds; i++) all.Add(OneLoad(dir));
            var first = all[0];
            var later = all.Skip(1).ToList();
            var worst = new Figures(later.Max(f => f.LongestFrameMs), later.Max(f => f.HandOverMs), later.Max(f => f.TotalMs), later.Max(f => f.HandOverGen2));
            context.Report("load-first-longest-frame", first.LongestFrameMs, "ms");
            context.Report("load-first-hand-over-frame", first.HandOverMs, "ms");
            context.Report("load-first-total", first.TotalMs, "ms");
            context.Report("load-longest-frame", worst.LongestFrameMs, "ms");
            context.Report("load-hand-over-frame", worst.HandOverMs, "ms");
            context.Report("load-total", worst.TotalMs, "ms");
            context.Report("load-hand-over-gen2", worst.HandOverGen2, "collections");
            context.Target("longest frame during the mission load <= 50 ms", Math.Max(first.LongestFrameMs, worst.LongestFrameMs) <= 50.0);
            context.Target("hand-over frame <= 50 ms", Math.Max(first.HandOverMs, worst.HandOverMs) <= 50.0);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>One game from start-up: the menu, mission 3's cutscene for a second, skip, the load, two frames of mission.</summary>
    private static Figures OneLoad(string dataDir)
    {
        using var host = new Host(new HostOptions { Seed = 1, DataDir = dataDir });
        SceneCatalog.RegisterAll(host);
        host.Scenes.SteadyLoads = false;
        host.Prefs.SetInt("LevelLoad", Mission);
        host.Scenes.LoadNow(0);
        Paced(host, 30);
        var manager = host.Scene.FindComponent<CutScene_Manager>(includeInactive: true)!;
        manager.Object.SetActive(true);
        manager.Level3();
        Paced(host, 60);

        long pressed = Stopwatch.GetTimestamp();
        manager.PlayLevel3();
        // A frame lasts from its start to the next one's: a collection that pauses the main thread between two
        // frames makes the frame before it longer, as the player would see it.
        double longest = 0;
        long previous = pressed;
        while (true)
        {
            int gen2 = GC.CollectionCount(2);
            long t0 = Stopwatch.GetTimestamp();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(previous, t0).TotalMilliseconds);
            previous = t0;
            host.Step(FrameMeasure.Frame);
            host.Input.EndFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (host.Scenes.CurrentIndex == 1)
                return new Figures(longest, ms, Stopwatch.GetElapsedTime(pressed).TotalMilliseconds, GC.CollectionCount(2) - gen2);
            Pace(ms);
        }
    }

    private static void Paced(Host host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(FrameMeasure.Frame);
            host.Input.EndFrame();
            Pace(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>Waits out the rest of a 60 Hz frame, as the window does.</summary>
    private static void Pace(double spentMs)
    {
        double rest = FrameMs - spentMs;
        if (rest > 1) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
    }
}
