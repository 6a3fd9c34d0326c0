using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Bench.Physics;

/// <summary>
/// Ray and sphere casts in the generated battlefield (700 m x 460 m ground, 2,000 static boxes, 200 soldier capsules):
/// each query is timed alone, from eye height at a random place, in a random direction between 25 degrees down and 10 up,
/// up to 500 m. Reports medians, 99th percentiles, the cost of testing every collider, and bytes allocated per query.
/// </summary>
public sealed class PhysicsQueryBenchmark : IBenchmark
{
    public string Name => "physics";

    public void Run(BenchContext context)
    {
        int count = context.Quick ? 20_000 : 100_000;
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "battlefield", s => TestWorlds.Battlefield(s, 1));
        host.Scenes.LoadNow(0);
        host.Step(1f / 60f);
        var world = host.Scene.Physics;
        var ground = host.Scene.FindComponent<TerrainCollider>()!;

        var random = new Random(5);
        var origins = new Vector3[count];
        var dirs = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float x = 2f + (float)random.NextDouble() * (TestWorlds.BattlefieldWidth - 4f);
            float z = 2f + (float)random.NextDouble() * (TestWorlds.BattlefieldLength - 4f);
            origins[i] = new Vector3(x, ground.SampleHeight(new Vector3(x, 0f, z)) + 1.6f, z);
            float yaw = (float)(random.NextDouble() * Math.PI * 2);
            float pitch = (float)(-25.0 + random.NextDouble() * 35.0) * Mathx.Deg2Rad;
            dirs[i] = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        }
        const float length = 500f;
        const float radius = 0.4f * 0.35f;
        var hits = new RayHit[64];

        long overhead = QueryTimer.Overhead();
        var times = new double[count];
        var sphereTimes = new double[count];
        var bruteTimes = new double[context.Quick ? 300 : 1500];
        var bruteWarm = new double[40];

        // The timing loops themselves, and every query the game makes (the four the allocation check runs), run
        // until the runtime has settled, so the timings and the allocation count see the optimised code that a
        // player's game runs after its first seconds, and no first-call set-up.
        var (warmMs, settled) = QueryTimer.WarmUp(() =>
        {
            TimeRays(world, origins, dirs, length, overhead, times);
            TimeSpheres(world, origins, dirs, radius, hits, length, overhead, sphereTimes);
            TimeEveryCollider(world, origins, dirs, length, overhead, bruteWarm);
            AllocatedPerQuery(world, origins, dirs, hits, length, radius);
            overhead = QueryTimer.Overhead();
        });
        Console.WriteLine(FormattableString.Invariant($"# physics: warmed up for {warmMs:0} ms{(settled ? "" : ", still compiling")}"));

        int rayHits = TimeRays(world, origins, dirs, length, overhead, times);
        var (rayMedian, rayP99) = Stats(times);
        long sphereHits = TimeSpheres(world, origins, dirs, radius, hits, length, overhead, sphereTimes);
        var (sphereMedian, sphereP99) = Stats(sphereTimes);
        TimeEveryCollider(world, origins, dirs, length, overhead, bruteTimes);
        var (bruteMedian, _) = Stats(bruteTimes);

        double bytesPerQuery = AllocatedPerQuery(world, origins, dirs, hits, length, radius);

        context.Report("physics.ray.median", rayMedian, "us");
        context.Report("physics.ray.p99", rayP99, "us");
        context.Report("physics.ray.hit_share", 100.0 * rayHits / count, "%");
        context.Report("physics.sphere_all.median", sphereMedian, "us");
        context.Report("physics.sphere_all.p99", sphereP99, "us");
        context.Report("physics.sphere_all.hits_per_query", (double)sphereHits / count, "hits");
        context.Report("physics.sphere_all.vs_ray", sphereMedian / rayMedian, "x");
        context.Report("physics.ray.every_collider.median", bruteMedian, "us");
        context.Report("physics.ray.speedup_vs_every_collider", bruteMedian / rayMedian, "x");
        context.Report("physics.query.allocated", bytesPerQuery, "bytes");

        context.Target("ray cast median <= 0.5 us", rayMedian <= 0.5);
        context.Target("ray cast p99 <= 2 us", rayP99 <= 2.0);
        context.Target("sphere cast (all hits) <= 3x the ray", sphereMedian <= 3.0 * rayMedian);
        context.Target("ray cast >= 20x faster than testing every collider", bruteMedian >= 20.0 * rayMedian);
        context.Target("queries allocate nothing", bytesPerQuery == 0.0);
    }

    /// <summary>Times each ray alone into <paramref name="times"/> (µs); returns how many hit.</summary>
    private static int TimeRays(PhysicsWorld world, Vector3[] origins, Vector3[] dirs, float length, long overhead, double[] times)
    {
        int rayHits = 0;
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool hit = world.Raycast(origins[i], dirs[i], out _, length);
            long t1 = Stopwatch.GetTimestamp();
            times[i] = QueryTimer.Micro(t1 - t0 - overhead);
            if (hit) rayHits++;
        }
        return rayHits;
    }

    /// <summary>Times each sphere cast (all hits) alone; returns the hits found.</summary>
    private static long TimeSpheres(PhysicsWorld world, Vector3[] origins, Vector3[] dirs, float radius, RayHit[] hits, float length, long overhead, double[] times)
    {
        long found = 0;
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            int n = world.SphereCastAll(origins[i], radius, dirs[i], hits, length, Layers.DefaultRaycastMask);
            long t1 = Stopwatch.GetTimestamp();
            times[i] = QueryTimer.Micro(t1 - t0 - overhead);
            found += n;
        }
        return found;
    }

    /// <summary>Times rays that test every collider, for the index's speed-up.</summary>
    private static void TimeEveryCollider(PhysicsWorld world, Vector3[] origins, Vector3[] dirs, float length, long overhead, double[] times)
    {
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.RaycastEveryCollider(origins[i], dirs[i], out _, length, Layers.DefaultRaycastMask);
            long t1 = Stopwatch.GetTimestamp();
            times[i] = QueryTimer.Micro(t1 - t0 - overhead);
        }
    }

    /// <summary>Bytes allocated on this thread per query over 10,000 rounds of the four queries the game makes.</summary>
    private static double AllocatedPerQuery(PhysicsWorld world, Vector3[] origins, Vector3[] dirs, RayHit[] hits, float length, float radius)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            world.Raycast(origins[i], dirs[i], out _, length);
            world.RaycastAll(origins[i], dirs[i], hits, length);
            world.SphereCastAll(origins[i], radius, dirs[i], hits, length, Layers.DefaultRaycastMask);
            world.OverlapSphere(origins[i], 5f, world.SharedColliders);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 40_000.0;
    }

    private static (double Median, double P99) Stats(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)]);
    }
}
