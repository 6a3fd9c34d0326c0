using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.Bench;

/// <summary>Steps a host frame by frame and measures what frames cost: time per frame and bytes allocated.</summary>
public static class FrameMeasure
{
    public const float Frame = 1f / 60f;

    /// <summary>Runs frames of 1/60 s, clearing the input's edges after each as a front end does.</summary>
    public static void Step(Host host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step(Frame);
            host.Input.EndFrame();
        }
    }

    /// <summary>Runs frames for at least this much wall time, so the runtime has compiled the hot paths.</summary>
    public static void WarmUp(Host host, double seconds, int batch)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < seconds) Step(host, batch);
    }

    /// <summary>Bytes allocated per frame on this thread over <paramref name="frames"/> frames.</summary>
    public static double BytesPerFrame(Host host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(host, frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Median and 99th-percentile frame time in microseconds over <paramref name="frames"/> frames.</summary>
    public static (double Median, double P99) Times(Host host, int frames)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Frame);
            host.Input.EndFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)]);
    }
}
