using System.Diagnostics;
using System.Numerics;
using Ridgeline.App.Desktop;
using Ridgeline.App.Desktop.Render;
using Ridgeline.Engine;
using Ridgeline.Kit;
using RL = Raylib_cs;

namespace Ridgeline.Bench.Shipped;

/// <summary>
/// Real play of a shipped mission: the kit reads the input (keys, mouse look, fire, the scope) as the window feeds
/// it, soldiers fight, the head-up display changes. Headless: ten minutes of play, with the bytes allocated per
/// frame, the collections after the first frame and the whole-scene passes per frame. In the window (under a
/// display) at 1280 x 720: the whole frame (step, scene, interface and presenting), median and p99, with the draw
/// calls and triangles, the bytes and collections, and the renderer against a fair baseline (the same culling,
/// nothing batched; its ratio is reported). Targets: 0 bytes a frame, no collection after the first frame, no whole-scene pass in a
/// steady frame, and in the window a median of at most 8 ms and a p99 of at most 12 ms.
/// </summary>
public sealed class MissionFrameBenchmark : IBenchmark
{
    private const int Mission = 3;
    private const int Width = 1280, Height = 720;

    public string Name => "mission-frame";

    public void Run(BenchContext context)
    {
        var dir = ShippedGame.TempDir("mission");
        try
        {
            Headless(context, dir);
            Window(context, dir);
        }
        finally
        {
            ShippedGame.Remove(dir);
        }
    }

    private static void Headless(BenchContext context, string dir)
    {
        using var host = ShippedGame.NewHost(dir);
        ShippedGame.StartMission(host, Mission);
        var play = new Player(host);
        int frames = 10 * 60 * 60;
        // The first frames of play are set-up (pools filling, first shots, code compiled); then ten minutes are counted.
        play.Frames(600, null);
        // The frame times are the benchmark's own: their array is made before the bytes are counted.
        var times = new double[frames];
        var counts = new Counts(host);
        play.Frames(frames, times);
        var (bytes, gen0, gen1, gen2, passes) = counts.Since(frames);
        Console.WriteLine($"# over 1 ms: {times.Count(t => t > 1000)} frames, over 3 ms: {times.Count(t => t > 3000)}; the player ended {Vector3.Distance(play.Home, play.Position):0} m from his start");
        Array.Sort(times);
        context.Report("mission.headless.frame_median", ShippedGame.Percentile(times, 0.5), "us");
        context.Report("mission.headless.frame_p99", ShippedGame.Percentile(times, 0.99), "us");
        context.Report("mission.headless.alloc", bytes, "bytes/frame");
        context.Report("mission.headless.collections", gen0 + gen1 + gen2, "collections");
        context.Report("mission.headless.gen2", gen2, "collections");
        context.Report("mission.headless.scene_passes", passes * frames, "passes");
        context.Report("mission.headless.shots", play.Shots, "shots");
        context.Target("mission play (headless, 10 min) allocates 0 bytes a frame", bytes == 0);
        context.Target("mission play (headless, 10 min) has no collection after the first frame", gen0 + gen1 + gen2 == 0);
        context.Target("mission frame makes no whole-scene pass (fewer than 1 in 100 frames)", passes < 0.01);
    }

    private static void Window(BenchContext context, string dir)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("# mission frame in the window skipped: no display");
            return;
        }
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        RL.Raylib.InitWindow(Width, Height, "Ridgeline mission benchmark");
        if (!RL.Raylib.IsWindowReady())
        {
            Console.WriteLine("# mission frame in the window skipped: no display");
            return;
        }
        var textures = new GpuTextures();
        try
        {
            using var host = ShippedGame.NewHost(dir);
            ShippedGame.StartMission(host, Mission);
            using var renderer = new SceneRenderer(textures);
            var ui = new UiRenderer(textures);
            ui.Open();
            try
            {
                var play = new Player(host) { Draw = () => Present(host, renderer, ui) };
                // Ten minutes of play in the window for the full run; half a minute for the quick one.
                int frames = context.Quick ? 1800 : 10 * 60 * 60;
                play.Frames(300, null);
                var statics = host.Scene.StaticRenderers;
                Console.WriteLine($"# {statics.Count} static renderers, {host.Scene.MovingRenderers.Count} others ({host.Scene.LiveMovingRenderers.Count} live)");
                // The benchmark's own frame times and draw counting are made before the bytes are counted.
                var times = new double[frames];
                long draws = 0, triangles = 0;
                play.AfterFrame = () =>
                {
                    draws += renderer.Stats.DrawCalls;
                    triangles += renderer.Stats.Triangles;
                };
                var counts = new Counts(host);
                play.Frames(frames, times);
                var (bytes, gen0, gen1, gen2, passes) = counts.Since(frames);
                play.AfterFrame = null;
                // Frames with the scope up (a third of the play) against the others.
                var scopedTimes = times.Where((_, i) => Player.ScopedAt(300 + i)).OrderBy(t => t).ToArray();
                var openTimes = times.Where((_, i) => !Player.ScopedAt(300 + i)).OrderBy(t => t).ToArray();
                Console.WriteLine(FormattableString.Invariant(
                    $"# scoped frames: median {ShippedGame.Percentile(scopedTimes, 0.5) / 1000:0.00} ms, p99 {ShippedGame.Percentile(scopedTimes, 0.99) / 1000:0.00} ms; others: median {ShippedGame.Percentile(openTimes, 0.5) / 1000:0.00} ms, p99 {ShippedGame.Percentile(openTimes, 0.99) / 1000:0.00} ms"));
                Array.Sort(times);
                double median = ShippedGame.Percentile(times, 0.5) / 1000, p99 = ShippedGame.Percentile(times, 0.99) / 1000;
                context.Report("mission.window.frame_median", median, "ms");
                context.Report("mission.window.frame_p99", p99, "ms");
                context.Report("mission.window.frames_over_16_7ms", 100.0 * times.Count(t => t > 16_700) / frames, "%");
                context.Report("mission.window.draw_calls", (double)draws / frames, "draws/frame");
                context.Report("mission.window.triangles", (double)triangles / frames, "triangles/frame");
                context.Report("mission.window.alloc", bytes, "bytes/frame");
                context.Report("mission.window.collections", gen0 + gen1 + gen2, "collections");
                context.Report("mission.window.scene_passes", passes * frames, "passes");
                context.Target($"mission play in the window ({frames / 3600.0:0.#} min) allocates 0 bytes a frame", bytes == 0);
                context.Target("mission play in the window has no collection after the first frame", gen0 + gen1 + gen2 == 0);
                context.Target("mission frame in the window makes no whole-scene pass (fewer than 1 in 100 frames)", passes < 0.01);
                context.Target("mission frame at 1280x720 median <= 8 ms", median <= 8);
                context.Target("mission frame at 1280x720 p99 <= 12 ms", p99 <= 12);
                Baseline(context, host, renderer, ui, play);
                Phases(context, host, renderer, ui, play);
            }
            finally
            {
                ui.Close();
            }
        }
        finally
        {
            textures.Clear();
            RL.Raylib.CloseWindow();
        }
    }

    /// <summary>The renderer's part of the frame against the same scene drawn with the same culling and nothing
    /// batched, over the same stretch of play.</summary>
    private static void Baseline(BenchContext context, Host host, SceneRenderer renderer, UiRenderer ui, Player play)
    {
        int frames = context.Quick ? 240 : 1200;
        double Measure(bool naive)
        {
            renderer.Naive = naive;
            var times = new double[frames];
            play.Draw = () =>
            {
                long t0 = Stopwatch.GetTimestamp();
                Present(host, renderer, ui);
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            };
            var drawn = new List<double>(frames);
            for (int i = 0; i < frames; i++)
            {
                play.Frames(1, null);
                drawn.Add(play.LastDraw);
            }
            drawn.Sort();
            return drawn[drawn.Count / 2];
        }
        Measure(true);
        double fast = Measure(false), naive = Measure(true);
        int naiveDraws = renderer.Stats.DrawCalls;
        renderer.Naive = false;
        context.Report("mission.window.draw_median", fast, "ms");
        context.Report("mission.window.unbatched_draw_median", naive, "ms");
        context.Report("mission.window.unbatched_draw_calls", naiveDraws, "draws/frame");
        context.Report("mission.window.vs_unbatched_ratio", fast / naive, "x");
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>
    /// Where a frame's time goes: each phase of the drawing (sky, ground, props, moving things, shadows, the weapon in
    /// view, particles, the scope, the interface, presenting) is made to finish on its own before the next starts,
    /// and its median reported, beside the floor of an empty frame (clearing and presenting only). Waiting between
    /// phases takes away the overlap the graphics library would have, so the phases add up to more than a frame.
    /// </summary>
    private static void Phases(BenchContext context, Host host, SceneRenderer renderer, UiRenderer ui, Player play)
    {
        if (!OperatingSystem.IsLinux()) return;
        int frames = context.Quick ? 240 : 1200;
        // Each phase made to finish on its own, then each phase's submission on this thread alone (the graphics
        // library fills the pixels later, when the frame is presented).
        foreach (bool wait in new[] { true, false })
        {
            var order = new List<string>();
            var times = new Dictionary<string, List<double>>();
            var drawn = new Dictionary<string, (long Draws, long Triangles)>();
            long last = 0;
            RenderStats before = default;
            void Mark(string name)
            {
                if (wait)
                {
                    RL.Rlgl.DrawRenderBatchActive();
                    glFinish();
                }
                long now = Stopwatch.GetTimestamp();
                if (!times.TryGetValue(name, out var list))
                {
                    times[name] = list = new List<double>(frames);
                    order.Add(name);
                }
                list.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                var stats = renderer.Stats;
                drawn.TryGetValue(name, out var sum);
                drawn[name] = (sum.Draws + stats.DrawCalls - before.DrawCalls, sum.Triangles + stats.Triangles - before.Triangles);
                before = stats;
            }
            renderer.PhaseEnded = Mark;
            ui.PhaseEnded = Mark;
            play.Draw = () =>
            {
                RL.Raylib.BeginDrawing();
                glFinish();
                last = Stopwatch.GetTimestamp();
                before = default;
                DesktopPlatform.DrawScene(renderer, ui, host.Scene, Width, Height);
                Mark("interface_rest");
                RL.Raylib.EndDrawing();
                Mark("present");
                return 0;
            };
            play.Frames(frames, null);
            renderer.PhaseEnded = null;
            ui.PhaseEnded = null;
            double total = 0;
            foreach (var name in order)
            {
                var list = times[name];
                list.Sort();
                double median = list[list.Count / 2];
                total += median;
                context.Report((wait ? "mission.window.phase." : "mission.window.cpu.") + name, median, "ms");
                var (d, t) = drawn[name];
                if (wait && d > 0) Console.WriteLine($"#   {name}: {d / (double)frames:0.#} draws, {t / (double)frames:0} triangles a frame");
            }
            context.Report(wait ? "mission.window.phase.sum" : "mission.window.cpu.sum", total, "ms");
        }
        // Without waiting: what submitting the world and the interface takes on this thread, and presenting, which
        // is when the graphics library fills the pixels.
        var world = new List<double>(frames);
        var face = new List<double>(frames);
        var present = new List<double>(frames);
        play.Draw = () =>
        {
            RL.Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            renderer.Draw(host.Scene, Width, Height, UiRenderer.ScopeWindow(host.Scene, Width, Height));
            long t1 = Stopwatch.GetTimestamp();
            ui.Draw(host.Scene, Width, Height);
            long t2 = Stopwatch.GetTimestamp();
            RL.Raylib.EndDrawing();
            glFinish();
            long t3 = Stopwatch.GetTimestamp();
            world.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            face.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            present.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
            return 0;
        };
        play.Frames(frames, null);
        play.Draw = () => Present(host, renderer, ui);
        world.Sort();
        face.Sort();
        present.Sort();
        context.Report("mission.window.submit_world", world[frames / 2], "ms");
        context.Report("mission.window.submit_interface", face[frames / 2], "ms");
        context.Report("mission.window.present", present[frames / 2], "ms");
        var empty = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.SkyBlue);
            RL.Raylib.EndDrawing();
            glFinish();
            empty.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        empty.Sort();
        context.Report("mission.window.empty_frame", empty[empty.Count / 2], "ms");
    }

    private static double Present(Host host, SceneRenderer renderer, UiRenderer ui)
    {
        RL.Raylib.BeginDrawing();
        DesktopPlatform.DrawScene(renderer, ui, host.Scene, Width, Height);
        RL.Raylib.EndDrawing();
        return 0;
    }

    /// <summary>What a stretch of frames cost: bytes on this thread, collections and whole-scene passes.</summary>
    private sealed class Counts(Host host)
    {
        private readonly long bytes = GC.GetAllocatedBytesForCurrentThread();
        private readonly int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        private readonly long passes = host.Scene.WholeScenePasses;
        private readonly Scene scene = host.Scene;

        public (double Bytes, int Gen0, int Gen1, int Gen2, double Passes) Since(int frames) =>
            ((GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames,
                GC.CollectionCount(0) - gen0 - (GC.CollectionCount(1) - gen1), GC.CollectionCount(1) - gen1 - (GC.CollectionCount(2) - gen2),
                GC.CollectionCount(2) - gen2, (scene.WholeScenePasses - passes) / (double)frames);
    }

    /// <summary>
    /// The player at the keyboard and mouse, through the input the window would set: walks forward, strafing left
    /// and right in turn, looks around with the mouse, fires in short bursts, and looks through the scope for two
    /// seconds in every six, turning back when he is 60 m from where he started. He cannot die and his reserve
    /// never runs dry, so play goes on for as long as asked.
    /// </summary>
    private sealed class Player
    {
        private readonly Host host;
        private readonly PlayerHealth health;
        private readonly WeaponSet weapons;
        private readonly Transform body;
        private readonly Vector3 home;
        private int frame;

        public Player(Host host)
        {
            this.host = host;
            health = host.Scene.FindComponent<PlayerHealth>()!;
            weapons = host.Scene.FindComponent<WeaponSet>()!;
            body = host.Scene.FindComponent<PlayerWalker>()!.Transform;
            home = body.Position;
            host.Input.CursorLocked = true;
        }

        public Vector3 Home => home;

        public Vector3 Position => body.Position;

        public Func<double>? Draw { get; set; }

        public Action? AfterFrame { get; set; }

        public double LastDraw { get; private set; }

        public int Shots { get; private set; }

        /// <summary>Runs frames, keeping each one's time (input, step, drawing and presenting) in microseconds.</summary>
        public void Frames(int n, double[]? times)
        {
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Input(frame++);
                host.Step(FrameMeasure.Frame);
                host.Input.EndFrame();
                if (Draw != null) LastDraw = Draw();
                if (times != null) times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                AfterFrame?.Invoke();
                health.HitPoints = health.MaxHitPoints;
                if (weapons.Current is { } w && w.ReserveAmmo < 50) w.ReserveAmmo = 500;
            }
        }

        /// <summary>Whether he looks through the scope at a frame of play: two seconds in every six.</summary>
        public static bool ScopedAt(int f) => f % 360 >= 240;

        private void Input(int f)
        {
            var input = host.Input;
            float t = f / 60f;
            input.SetKey("W", (f / 240) % 4 != 3);
            input.SetKey("A", (f / 180) % 3 == 1);
            input.SetKey("D", (f / 180) % 3 == 2);
            var look = new Vector2(MathF.Sin(t * 0.9f) * 9f, MathF.Sin(t * 1.7f) * 2.5f);
            // Far from where he started, he turns back toward it, as a player keeps to the fight.
            var away = body.Position - home;
            away.Y = 0f;
            if (away.Length() > 60f)
            {
                var fwd = body.Forward;
                float side = fwd.X * -away.Z - fwd.Z * -away.X;
                look.X = side > 0f ? -12f : 12f;
            }
            input.MouseDelta = look;
            bool scoped = ScopedAt(f);
            input.SetKey("MouseRight", scoped);
            bool fire = f % 45 < 2;
            if (fire && f % 45 == 0) Shots++;
            input.SetKey("MouseLeft", fire);
        }
    }
}
