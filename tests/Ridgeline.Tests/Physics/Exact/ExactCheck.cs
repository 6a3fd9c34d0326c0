using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Tests.Physics.Exact;

/// <summary>
/// Sets of casts that probe where the engine's answers are hardest to get right, each a line (origin, direction,
/// length) with a radius for the sweeps and overlaps made from it: the benchmark's mix from eye height, long sight lines,
/// lines grazing slopes and box tops, sweeps along the ground's edges, and casts starting near or inside shapes.
/// The same seed gives the same casts.
/// </summary>
internal sealed class CastSets
{
    public static readonly string[] Names = ["mix", "sight", "graze", "edge", "near"];

    private readonly TerrainCollider ground;
    private readonly BoxCollider[] boxes;
    private readonly CapsuleCollider[] capsules;
    private readonly SphereCollider[] spheres;
    private readonly Random random;
    private readonly float x0, z0, width, length;

    public CastSets(PhysicsWorld world, int seed)
    {
        // A query first brings every collider's world-space shape up to date.
        world.CheckSphere(default, 0f);
        var all = new List<Collider>();
        world.GetColliders(all);
        ground = all.OfType<TerrainCollider>().Single();
        boxes = all.OfType<BoxCollider>().ToArray();
        capsules = all.OfType<CapsuleCollider>().ToArray();
        spheres = all.OfType<SphereCollider>().ToArray();
        var b = ground.Bounds;
        (x0, z0, width, length) = (b.Min.X, b.Min.Z, b.Size.X, b.Size.Z);
        random = new Random(seed);
    }

    /// <summary>One cast of every kind along each of <paramref name="lines"/> lines, the sets taking turns.</summary>
    public List<Cast> Make(int lines)
    {
        var casts = new List<Cast>(lines * 5);
        for (int i = 0; i < lines; i++)
        {
            string set = Names[i % Names.Length];
            var (o, d, len, radius, overlapAt, overlapRadius) = set switch
            {
                "mix" => Mix(),
                "sight" => Sight(),
                "graze" => Graze(),
                "edge" => Edge(),
                _ => NearShape(),
            };
            casts.Add(new Cast(CastKind.Ray, o, d, 0f, len, set, Layers.DefaultRaycastMask));
            casts.Add(new Cast((i & 1) == 0 ? CastKind.RayAll : CastKind.SphereAll, o, d, radius, len, set, Layers.DefaultRaycastMask));
            var (so, sd) = Sweep(set, o, d, radius);
            casts.Add(new Cast(CastKind.Sphere, so, sd, radius, len, set, Layers.DefaultRaycastMask));
            casts.Add(new Cast(CastKind.Overlap, overlapAt, default, overlapRadius, 0f, set));
        }
        return casts;
    }

    private float F(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

    private Vector3 OnGround(float x, float z, float above) => new(x, ground.SampleHeight(new Vector3(x, 0f, z)) + above, z);

    private Vector3 Anywhere(float above) => OnGround(x0 + F(2f, width - 2f), z0 + F(2f, length - 2f), above);

    private Vector3 Heading(float pitchDegrees)
    {
        float yaw = F(0f, MathF.Tau), pitch = pitchDegrees * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    private Vector3 AnyDirection()
    {
        Vector3 v;
        do v = new Vector3(F(-1f, 1f), F(-1f, 1f), F(-1f, 1f));
        while (v.LengthSquared() is > 1f or < 1e-4f);
        return Vector3.Normalize(v);
    }

    /// <summary>The sweeps of the grazing set run a radius off the surface, so the sphere grazes it as the ray does.</summary>
    private Vector3 lift;

    private (Vector3, Vector3) Sweep(string set, Vector3 o, Vector3 d, float radius) => set == "graze" ? (o + lift * radius, d) : (o, d);

    /// <summary>The benchmark's queries: from eye height anywhere, 25 degrees down to 10 up, 500 m; a 5 m overlap round the eye.</summary>
    private (Vector3, Vector3, float, float, Vector3, float) Mix()
    {
        var o = Anywhere(1.6f);
        return (o, Heading(F(-25f, 10f)), 500f, 0.14f, o, 5f);
    }

    /// <summary>From one point 1 to 1.6 m over the ground to another 30 to 500 m away: a soldier's sight of a target.</summary>
    private (Vector3, Vector3, float, float, Vector3, float) Sight()
    {
        while (true)
        {
            var a = Anywhere(F(1f, 1.6f));
            var flat = Heading(0f);
            float span = F(30f, 500f);
            float bx = a.X + flat.X * span, bz = a.Z + flat.Z * span;
            if (bx < x0 + 1f || bz < z0 + 1f || bx > x0 + width - 1f || bz > z0 + length - 1f) continue;
            var b = OnGround(bx, bz, F(1f, 1.6f));
            return (a, b - a, (b - a).Length(), F(0.05f, 0.5f), b, F(0.05f, 2f));
        }
    }

    /// <summary>A line that meets a ground triangle or a box's top at a grazing angle (0.02 to 3 degrees), passing a
    /// point on it at a height of -2 to 5 cm, from 2 to 300 m back.</summary>
    private (Vector3, Vector3, float, float, Vector3, float) Graze()
    {
        Vector3 point, normal;
        if (random.Next(3) == 0 && boxes.Length > 0)
        {
            var b = boxes[random.Next(boxes.Length)];
            point = b.WorldCenter + b.AxisY * b.Half.Y + b.AxisX * F(-b.Half.X, b.Half.X) + b.AxisZ * F(-b.Half.Z, b.Half.Z);
            normal = b.AxisY;
        }
        else
        {
            var p = Anywhere(0f);
            point = p;
            normal = ground.SampleNormal(p);
        }
        var flat = Heading(0f);
        var along = Vector3.Normalize(flat - normal * Vector3.Dot(flat, normal));
        float tilt = F(0.02f, 3f) * Mathx.Deg2Rad;
        var d = along * MathF.Cos(tilt) - normal * MathF.Sin(tilt);
        float back = F(2f, 300f);
        var o = point + normal * F(-0.02f, 0.05f) - d * back;
        lift = normal;
        return (o, d, back + F(1f, 40f), F(0.05f, 0.5f), point + normal * F(0f, 0.6f), F(0.05f, 0.6f));
    }

    /// <summary>A line running nearly along one of the ground's edges, up to 1.2 m either side of it and a metre or two
    /// about the ground's height there, from 20 to 400 m back.</summary>
    private (Vector3, Vector3, float, float, Vector3, float) Edge()
    {
        int side = random.Next(4);
        bool alongX = side < 2;
        float across = F(-1.2f, 1.2f);
        float edgeAt = side switch { 0 => z0, 1 => z0 + length, 2 => x0, _ => x0 + width };
        float outward = side is 0 or 2 ? -1f : 1f;
        float s = alongX ? x0 + F(20f, width - 20f) : z0 + F(20f, length - 20f);
        float acrossAt = edgeAt + outward * across;
        // The ground's height on the edge itself, so the line keeps level with it just outside as well.
        float h = alongX ? ground.SampleHeight(new Vector3(s, 0f, edgeAt)) : ground.SampleHeight(new Vector3(edgeAt, 0f, s));
        var point = alongX ? new Vector3(s, h + F(-1f, 1.5f), acrossAt) : new Vector3(acrossAt, h + F(-1f, 1.5f), s);
        float yaw = F(-3f, 3f) * Mathx.Deg2Rad, pitch = F(-2f, 2f) * Mathx.Deg2Rad;
        float sign = random.Next(2) == 0 ? 1f : -1f;
        var d = alongX
            ? new Vector3(sign * MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch))
            : new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), sign * MathF.Cos(yaw) * MathF.Cos(pitch));
        float back = F(20f, 400f);
        return (point - d * back, d, back + F(1f, 100f), F(0.1f, 1f), point, F(0.1f, 1f));
    }

    /// <summary>A start on, just off or inside a shape's surface (a crate, a trunk, a ball or the ground), in any
    /// direction, up to 50 m; the overlap a radius off the same point, give or take.</summary>
    private (Vector3, Vector3, float, float, Vector3, float) NearShape()
    {
        Vector3 point, normal;
        int kind = random.Next(4);
        if (kind == 0 && boxes.Length > 0)
        {
            var b = boxes[random.Next(boxes.Length)];
            int axis = random.Next(3);
            float sign = random.Next(2) == 0 ? -1f : 1f;
            var local = new Vector3(F(-1f, 1f), F(-1f, 1f), F(-1f, 1f)) * b.Half;
            local = axis switch { 0 => local with { X = sign * b.Half.X }, 1 => local with { Y = sign * b.Half.Y }, _ => local with { Z = sign * b.Half.Z } };
            point = b.WorldCenter + b.AxisX * local.X + b.AxisY * local.Y + b.AxisZ * local.Z;
            var n = axis switch { 0 => b.AxisX, 1 => b.AxisY, _ => b.AxisZ };
            normal = n * sign;
        }
        else if (kind == 1 && capsules.Length > 0)
        {
            var c = capsules[random.Next(capsules.Length)];
            var axis = Vector3.DistanceSquared(c.A, c.B) > 1e-12f ? Vector3.Normalize(c.B - c.A) : Mathx.Up;
            normal = AnyDirection();
            int part = random.Next(3);
            // On the side (the normal square to the core) or over one of the caps (the normal away from the core).
            Vector3 core;
            if (part == 0)
            {
                core = Vector3.Lerp(c.A, c.B, F(0f, 1f));
                normal = Vector3.Normalize(normal - axis * Vector3.Dot(normal, axis) + new Vector3(1e-6f, 0f, 0f));
            }
            else
            {
                core = part == 1 ? c.A : c.B;
                float outward = part == 1 ? -1f : 1f;
                if (Vector3.Dot(normal, axis) * outward < 0f) normal -= 2f * Vector3.Dot(normal, axis) * axis;
            }
            point = core + normal * c.WorldRadius;
        }
        else if (kind == 2 && spheres.Length > 0)
        {
            var sp = spheres[random.Next(spheres.Length)];
            normal = AnyDirection();
            point = sp.WorldCenter + normal * sp.WorldRadius;
        }
        else
        {
            point = Anywhere(0f);
            normal = ground.SampleNormal(point);
        }
        float offset = random.Next(3) == 0 ? F(-2e-3f, 2e-3f) : F(-0.5f, 0.5f);
        float radius = F(0.05f, 1f);
        var d = AnyDirection();
        float len = F(0.5f, 50f);
        var o = point + normal * offset;
        // Half the sweeps start about a radius off the surface: just touching, or just clear.
        if (random.Next(2) == 0) o = point + normal * (radius + offset);
        return (o, d, len, radius, point + normal * (radius + (random.Next(2) == 0 ? F(-2e-3f, 2e-3f) : F(-0.3f, 0.3f))), radius);
    }
}

/// <summary>Runs sets of casts through the engine and holds every answer against the exact reference.</summary>
internal static class ExactCheck
{
    public sealed class Outcome
    {
        public readonly Dictionary<CastKind, int> Casts = new();
        public readonly Dictionary<CastKind, int> Faults = new();
        public readonly List<string> Examples = new();

        public int TotalFaults => Faults.Values.Sum();
    }

    /// <summary>Asks the engine every cast in turn (on this thread), judging the answers on up to
    /// <paramref name="threads"/> threads; keeps the first few faults as examples.</summary>
    public static Outcome Run(PhysicsWorld world, ExactJudge judge, IReadOnlyList<Cast> casts, int threads = 1, int examples = 20)
    {
        var outcome = new Outcome();
        foreach (var k in Enum.GetValues<CastKind>()) { outcome.Casts[k] = 0; outcome.Faults[k] = 0; }
        var hits = new RayHit[64];
        var touched = new Collider[256];
        const int chunk = 4096;
        var answers = new EngineAnswer[chunk];
        var faults = new string?[chunk];
        for (int start = 0; start < casts.Count; start += chunk)
        {
            int n = Math.Min(chunk, casts.Count - start);
            for (int i = 0; i < n; i++) answers[i] = EngineAnswer.Ask(world, casts[start + i], hits, touched);
            Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => new Scratch(),
                (i, _, scratch) => { faults[i] = judge.Judge(casts[start + i], answers[i], scratch); return scratch; }, _ => { });
            for (int i = 0; i < n; i++)
            {
                var kind = casts[start + i].Kind;
                outcome.Casts[kind]++;
                if (faults[i] == null) continue;
                outcome.Faults[kind]++;
                if (outcome.Examples.Count < examples) outcome.Examples.Add($"{casts[start + i]}: {faults[i]}");
            }
        }
        return outcome;
    }
}

/// <summary>The two worlds the check runs on, each in a host of its own.</summary>
internal static class ExactWorlds
{
    /// <summary>The generated world of the benchmarks: rolling ground, 2,000 crates and walls, 200 soldiers.</summary>
    public static Host Generated() => Start(s => TestWorlds.Battlefield(s, 1));

    /// <summary>The shipped battlefield: its ground, river, bridges, props, trees and rocks.</summary>
    public static Host Shipped() => Start(s => Ridgeline.Game.Scenes.BattlefieldBuilder.BuildWorld(s, Ridgeline.Game.Content.GameContent.Load(Ridgeline.Game.Content.GameContent.DefaultDir)));

    private static Host Start(Action<Scene> build)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "world", build);
        host.Scenes.LoadNow(0);
        host.Step(1f / 60f);
        return host;
    }
}
