using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Enemy;
using Ridgeline.Kit;

namespace Ridgeline.Bench.Shipped;

/// <summary>
/// The soldiers' sight lines on the shipped battlefield, mission by mission: the player is put at walkable places
/// 15 to 130 m from one of the mission's soldiers (the reach of an alerted sniper), a frame runs, and every soldier
/// within 130 m casts from his eyes to the player's body point, as his sight test does. Timed alone: the line as a first-hit ray with the
/// soldier's mask, and the sight test itself (a sphere cast with all hits). Targets: ray median at most 0.4 µs,
/// p99 at most 1.5 µs; the sight test at most 2x the ray.
/// </summary>
public sealed class SightBenchmark : IBenchmark
{
    public string Name => "sight";

    /// <summary>The farthest a soldier looks: a sniper's alerted reach.</summary>
    private const float Reach = 130f;

    public void Run(BenchContext context)
    {
        var dir = ShippedGame.TempDir("sight");
        try
        {
            var rays = new List<double>();
            var spheres = new List<double>();
            var distances = new List<float>();
            int places = context.Quick ? 25 : 80;
            // A mission played for that alone warms the code up first; the timed missions then start as they always did.
            using (var warm = ShippedGame.NewHost(dir))
            {
                ShippedGame.StartMission(warm, 1);
                Mission(warm, 1, places, rays, spheres, distances, warmUp: true);
            }
            for (int mission = 1; mission <= 8; mission++)
            {
                using var host = ShippedGame.NewHost(dir);
                ShippedGame.StartMission(host, mission);
                Mission(host, mission, places, rays, spheres, distances);
            }
            var ray = rays.ToArray();
            var sphere = spheres.ToArray();
            Array.Sort(ray);
            Array.Sort(sphere);
            var dist = distances.ToArray();
            Array.Sort(dist);
            double rayMedian = ShippedGame.Percentile(ray, 0.5), rayP99 = ShippedGame.Percentile(ray, 0.99);
            double sphereMedian = ShippedGame.Percentile(sphere, 0.5), sphereP99 = ShippedGame.Percentile(sphere, 0.99);
            context.Report("sight.lines", ray.Length, "lines");
            context.Report("sight.distance_median", dist[dist.Length / 2], "m");
            context.Report("sight.distance_p90", dist[(int)(dist.Length * 0.9)], "m");
            context.Report("sight.ray.median", rayMedian, "us");
            context.Report("sight.ray.p99", rayP99, "us");
            context.Report("sight.test.median", sphereMedian, "us");
            context.Report("sight.test.p99", sphereP99, "us");
            context.Report("sight.test.vs_ray", sphereMedian / rayMedian, "x");
            context.Target("sight-line ray median <= 0.4 us", rayMedian <= 0.4);
            context.Target("sight-line ray p99 <= 1.5 us", rayP99 <= 1.5);
            context.Target("sight test <= 2x the ray", sphereMedian <= 2.0 * rayMedian);
        }
        finally
        {
            ShippedGame.Remove(dir);
        }
    }

    /// <param name="warmUp">Only warm the code up, in a mission played for that alone, and time nothing.</param>
    private static void Mission(Host host, int mission, int places, List<double> rays, List<double> spheres, List<float> distances, bool warmUp = false)
    {
        var scene = host.Scene;
        var health = scene.FindComponent<PlayerHealth>()!;
        var walker = scene.FindComponent<PlayerWalker>()!;
        walker.ReadsInput = false;
        var player = walker.Object.Transform;
        float bodyPoint = (walker.Body?.Height ?? 1.8f) * 0.25f;
        var soldiers = scene.FindComponents<EnemyAI>().Where(a => a.agent != null).ToList();
        if (soldiers.Count == 0) return;
        var physics = scene.Physics;
        var rng = new Random(100 + mission);
        var hits = new RayHit[EnemyAI.SightHitCapacity];
        long overhead = 0;
        if (warmUp)
        {
            // Soldiers look from place after place, frame after frame, until the runtime has swapped in the
            // optimised queries and stopped compiling (later on a busy machine).
            var (warmMs, settled) = QueryTimer.WarmUp(() =>
            {
                if (Place(rng)) Lines(true);
            });
            Console.WriteLine(FormattableString.Invariant($"# sight: warmed up for {warmMs:0} ms{(settled ? "" : ", still compiling")}"));
            return;
        }
        overhead = QueryTimer.Overhead();
        // The first places of each mission just settle it after its load.
        for (int p = -5; p < places; p++)
            if (Place(rng)) Lines(p < 0);

        // Puts the player at a walkable place in reach of one of the soldiers and runs a frame; false when the
        // place drawn has no walkable ground near.
        bool Place(Random draw)
        {
            var from = soldiers[draw.Next(soldiers.Count)];
            float a = draw.NextSingle() * MathF.Tau, d = 15f + draw.NextSingle() * (Reach - 15f);
            var guess = from.Transform.Position + new Vector3(MathF.Sin(a) * d, 0f, MathF.Cos(a) * d);
            if (!scene.Navigation.SamplePosition(guess, 4f, out var at)) return false;
            player.Position = at;
            health.HitPoints = health.MaxHitPoints;
            FrameMeasure.Step(host, 1);
            return true;
        }

        void Lines(bool warming)
        {
            var target = player.Position + Mathx.Up * bodyPoint;
            foreach (var ai in soldiers)
            {
                if (!ai.IsActiveAndEnabled) continue;
                var eye = ai.Transform.Position + Mathx.Up * ai.eyeHeight;
                float distance = Vector3.Distance(eye, target);
                if (distance > Reach || distance <= 0f) continue;
                var direction = (target - eye) / distance;
                float radius = ai.agent.Radius * 0.35f;
                // Each line is timed three times, each time alone.
                for (int k = 0; k < 3; k++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    physics.Raycast(eye, direction, out _, distance, ai.searchMask);
                    long t1 = Stopwatch.GetTimestamp();
                    physics.SphereCastAll(eye, radius, direction, hits, distance, ai.searchMask);
                    long t2 = Stopwatch.GetTimestamp();
                    if (warming) continue;
                    rays.Add(QueryTimer.Micro(t1 - t0 - overhead));
                    spheres.Add(QueryTimer.Micro(t2 - t1 - overhead));
                    if (k == 0) distances.Add(distance);
                }
            }
        }
    }
}
