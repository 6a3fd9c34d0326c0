using System.Diagnostics;

namespace Ridgeline.Bench;

/// <summary>Times single queries with the high-resolution timestamp, less the cost of reading it.</summary>
public static class QueryTimer
{
    /// <summary>Timestamp ticks as microseconds, never below 0.</summary>
    public static double Micro(long ticks) => Math.Max(0L, ticks) * 1e6 / Stopwatch.Frequency;

    /// <summary>The median cost of reading the timestamp twice back to back, in ticks.</summary>
    public static long Overhead()
    {
        var samples = new long[2000];
        for (int i = 0; i < samples.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long t1 = Stopwatch.GetTimestamp();
            samples[i] = t1 - t0;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }
}
