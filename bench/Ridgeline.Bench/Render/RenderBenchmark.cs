using System.Diagnostics;
using System.Numerics;
using Ridgeline.App.Desktop.Render;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.Bench.Render;

/// <summary>
/// Draws a battlefield-sized scene (700 m x 460 m of hills, 2,000 props, a squad of soldiers, smoke and fire) at
/// 1280 x 720 from a walk through it, with the renderer as it plays and again unbatched (every object its own draw,
/// culled the same way), each step of the walk both ways, and compares the median frame times.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    public void Run(BenchContext context)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("# render benchmark skipped: no display");
            return;
        }
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        RL.Raylib.InitWindow(1280, 720, "Ridgeline render benchmark");
        if (!RL.Raylib.IsWindowReady())
        {
            Console.WriteLine("# render benchmark skipped: no display");
            return;
        }
        var textures = new GpuTextures();
        try
        {
            using var host = new Host(new HostOptions { Seed = 3 });
            host.Scenes.Register(0, "battlefield", BattlefieldScene.Build);
            host.Scenes.LoadNow(0);
            host.Step(1f / 60f);
            int frames = context.Quick ? 40 : 150;
            using var renderer = new SceneRenderer(textures);
            // One walk first, so everything met on the way is built and the measured walk is the steady state.
            Measure(host, renderer, frames, out _, out _, out _);
            var (fast, naive) = Measure(host, renderer, frames, out var fastStats, out var naiveStats, out var allocated);
            double ratio = fast / naive;
            Phases(host, renderer, frames);
            Console.WriteLine($"# render: {fastStats.DrawCalls} draws, {fastStats.Triangles} triangles a frame; naive {naiveStats.DrawCalls} draws, {naiveStats.Triangles} triangles");
            context.Report("render_frame_median", fast, "ms");
            context.Report("render_naive_frame_median", naive, "ms");
            context.Report("render_vs_naive_ratio", ratio, "x");
            context.Report("render_alloc_per_frame", allocated / (double)frames, "bytes");
            context.Target("render median frame <= 16.7 ms", fast <= 16.7);
            context.Target("render frame <= 0.5 of the unbatched one", ratio <= 0.5);
        }
        finally
        {
            textures.Clear();
            RL.Raylib.CloseWindow();
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>Where a frame's time goes, batched and unbatched: each phase waited for on its own (a separate walk,
    /// so the waits weigh on none of the figures above).</summary>
    private static void Phases(Host host, SceneRenderer renderer, int frames)
    {
        var cam = host.Scene.MainCamera!;
        var field = BattlefieldScene.Field!;
        foreach (bool unbatched in new[] { false, true })
        {
            var times = new Dictionary<string, List<double>>();
            var drawn = new Dictionary<string, (long D, long T)>();
            var names = new List<string>();
            long last = 0;
            RenderStats before = default;
            renderer.Naive = unbatched;
            renderer.PhaseEnded = name =>
            {
                RL.Rlgl.DrawRenderBatchActive();
                glFinish();
                long now = Stopwatch.GetTimestamp();
                if (!times.TryGetValue(name, out var list))
                {
                    times[name] = list = new List<double>(frames);
                    names.Add(name);
                }
                list.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                var st = renderer.Stats;
                drawn.TryGetValue(name, out var sum);
                drawn[name] = (sum.D + st.DrawCalls - before.DrawCalls, sum.T + st.Triangles - before.Triangles);
                before = st;
            };
            for (int i = 0; i < frames; i++)
            {
                float t = i / (float)frames;
                var pos = new Vector3(-120f + 240f * t, 0, -60f + 120f * t);
                pos.Y = field.SampleHeight(pos.X + BattlefieldScene.SizeX / 2, pos.Z + BattlefieldScene.SizeZ / 2) + 1.7f;
                cam.Transform.Position = pos;
                cam.Transform.LocalEulerAngles = new Vector3(4f, t * 360f, 0);
                host.Step(1f / 60f);
                RL.Raylib.BeginDrawing();
                glFinish();
                last = Stopwatch.GetTimestamp();
                before = default;
                renderer.Draw(host.Scene, 1280, 720);
                RL.Raylib.EndDrawing();
                renderer.PhaseEnded?.Invoke("present");
            }
            renderer.PhaseEnded = null;
            foreach (var name in names)
            {
                var list = times[name];
                list.Sort();
                var (d, tr) = drawn[name];
                Console.WriteLine($"#   {(unbatched ? "naive" : "batched")} {name}: {list[list.Count / 2]:0.000} ms, {d / (double)frames:0.#} draws, {tr / (double)frames:0} triangles");
            }
        }
        renderer.Naive = false;
    }

    /// <summary>
    /// Median milliseconds per frame over a walk across the field (drawing and presenting, not the game step), as it
    /// plays and unbatched, and the bytes the batched drawing allocated. Each step of the walk is drawn both ways one
    /// after the other, so a change in the machine's load during the walk weighs on both alike.
    /// </summary>
    private static (double Fast, double Naive) Measure(Host host, SceneRenderer renderer, int frames, out RenderStats fastStats, out RenderStats naiveStats, out long allocated)
    {
        allocated = 0;
        var fast = new List<double>(frames);
        var naive = new List<double>(frames);
        var cam = host.Scene.MainCamera!;
        var field = BattlefieldScene.Field!;
        fastStats = naiveStats = default;
        for (int i = -8; i < frames; i++)
        {
            // A walk from the middle of the field, turning through every heading, at a soldier's eye height.
            float t = Math.Max(0, i) / (float)frames;
            var pos = new Vector3(-120f + 240f * t, 0, -60f + 120f * t);
            pos.Y = field.SampleHeight(pos.X + BattlefieldScene.SizeX / 2, pos.Z + BattlefieldScene.SizeZ / 2) + 1.7f;
            cam.Transform.Position = pos;
            cam.Transform.LocalEulerAngles = new Vector3(4f, t * 360f, 0);
            host.Step(1f / 60f);
            foreach (bool unbatched in new[] { false, true })
            {
                renderer.Naive = unbatched;
                var sw = Stopwatch.StartNew();
                RL.Raylib.BeginDrawing();
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(host.Scene, 1280, 720);
                if (i >= 0 && !unbatched) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                RL.Raylib.EndDrawing();
                RL.Rlgl.DrawRenderBatchActive();
                sw.Stop();
                if (i < 0) continue;
                (unbatched ? naive : fast).Add(sw.Elapsed.TotalMilliseconds);
                if (unbatched) naiveStats = renderer.Stats;
                else fastStats = renderer.Stats;
            }
        }
        renderer.Naive = false;
        fast.Sort();
        naive.Sort();
        return (fast[fast.Count / 2], naive[naive.Count / 2]);
    }
}
