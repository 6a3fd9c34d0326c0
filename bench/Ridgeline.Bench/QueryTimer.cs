using System.Diagnostics;
using System.Runtime;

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

    /// <summary>
    /// Runs <paramref name="round"/> (the very methods that will be timed, timing and all) until the runtime has
    /// settled: for at least <paramref name="minMilliseconds"/>, then until no method has been compiled for
    /// <paramref name="quietMilliseconds"/>. The runtime first runs a method as quickly compiled code and swaps in the
    /// optimised version later, on a background thread that a busy machine delays; a timing loop that was never run
    /// before it is timed, or that waits on that swap, measures the quick code and swings from run to run. Gives up
    /// after <paramref name="maxMilliseconds"/>. Returns how long it ran and whether the runtime had settled.
    /// </summary>
    public static (double Milliseconds, bool Settled) WarmUp(Action round, int minMilliseconds = 600, int quietMilliseconds = 400, int maxMilliseconds = 8000)
    {
        var clock = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        long quietSince = 0;
        while (true)
        {
            round();
            long now = clock.ElapsedMilliseconds;
            long count = JitInfo.GetCompiledMethodCount();
            if (count != compiled)
            {
                compiled = count;
                quietSince = now;
            }
            if (now >= minMilliseconds && now - quietSince >= quietMilliseconds) return (now, true);
            if (now >= maxMilliseconds) return (now, false);
        }
    }
}
