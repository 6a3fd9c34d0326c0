using Ridgeline.Engine;

namespace Ridgeline.Bench.Engine;

/// <summary>One frame of the host over a busy scene: 1,000 objects with a per-frame component, 100 routines resumed
/// every frame and 100 scheduled calls waiting. Targets: a median frame of at most 50 µs and nothing allocated per frame.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Objects = 1000;
    private const int Routines = 100;
    private const int Pending = 100;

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
        FrameMeasure.WarmUp(host, context.Quick ? 0.5 : 1.0, 100);
        double bytesPerFrame = FrameMeasure.BytesPerFrame(host, 1000);
        var (median, p99) = FrameMeasure.Times(host, frames);

        context.Report("engine-frame-median", median, "us");
        context.Report("engine-frame-p99", p99, "us");
        context.Report("engine-frame-alloc", bytesPerFrame, "bytes/frame");
        context.Target("engine frame median <= 50 us", median <= 50.0);
        context.Target("engine frame allocates 0 bytes", bytesPerFrame == 0);
    }

}
