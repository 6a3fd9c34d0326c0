using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.Bench.Engine;

/// <summary>One frame of the host over a busy scene: 1,000 objects with a per-frame component, 100 routines resumed
/// every frame and 100 scheduled calls waiting. Targets: a median frame of at most 50 µs and nothing allocated per frame.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Objects = 1000;
    private const int Routines = 100;
    private const int Pending = 100;
    private const float Frame = 1f / 60f;

    public string Name => "engine-frame";

    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void EveryFrame() => Angle += Clock.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        public int Resumed;
        public int Fired;

        protected internal override void WhenStarted()
        {
            StartRoutine(Loop());
            Schedule(nameof(Later), 1e6f);
        }

        public void Later() => Fired++;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Resumed++;
                yield return (Resumed & 1) == 0 ? Wait.NextFrame : Wait.Seconds(0f);
            }
        }
    }

    private static void Build(Scene scene)
    {
        var root = scene.CreateObject("Crowd");
        for (int i = 0; i < Objects; i++)
            scene.CreateObject("Spinner " + i, i % 10 == 0 ? null : root).AddComponent<Spinner>();
        for (int i = 0; i < Math.Max(Routines, Pending); i++)
            scene.CreateObject("Waiter " + i).AddComponent<Waiter>();
    }

    public void Run(BenchContext context)
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "bench", Build);
        host.Scenes.LoadNow(0);
        int frames = context.Quick ? 1000 : 10_000;
        // Start-up, then warm-up long enough for the runtime to finish compiling the hot paths.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < (context.Quick ? 0.5 : 1.0)) Step(host, 100);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(host, 1000);
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;

        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Frame);
            host.Input.EndFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        double median = times[frames / 2];
        double p99 = times[(int)(frames * 0.99)];

        context.Report("engine-frame-median", median, "us");
        context.Report("engine-frame-p99", p99, "us");
        context.Report("engine-frame-alloc", bytesPerFrame, "bytes/frame");
        context.Target("engine frame median <= 50 us", median <= 50.0);
        context.Target("engine frame allocates 0 bytes", bytesPerFrame == 0);
    }

    private static void Step(Host host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step(Frame);
            host.Input.EndFrame();
        }
    }
}
