using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using static Ridgeline.Tests.Physics.PhysicsFixture;

namespace Ridgeline.Tests.Physics;

/// <summary>The indexed queries give the same answers as testing every collider, and the terrain walk the same as marching.</summary>
public class IndexAgreementTests
{
    private static void Clutter(Scene s, int seed)
    {
        var r = new Random(seed);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        Ground(s, 120f, 90f, 2f, (x, z) => 3f * MathF.Sin(x * 0.09f) + 2f * MathF.Cos(z * 0.13f + x * 0.02f));
        for (int i = 0; i < 150; i++)
        {
            var p = new Vector3(F(0f, 120f), F(-2f, 6f), F(0f, 90f));
            switch (i % 4)
            {
                case 0: Box(s, "box " + i, p, new Vector3(F(0.3f, 6f), F(0.3f, 4f), F(0.3f, 6f)), F(0f, 360f), isStatic: i % 3 != 0); break;
                case 1: Ball(s, "ball " + i, p, F(0.2f, 2f), isStatic: i % 3 != 0); break;
                case 2:
                    var c = Capsule(s, "capsule " + i, p, F(0.2f, 1f), F(1f, 4f), isStatic: i % 3 == 0);
                    c.Direction = i % 3;
                    break;
                default:
                    var o = s.CreateObject("mesh " + i);
                    o.Transform.LocalPosition = p;
                    o.Transform.LocalEulerAngles = new Vector3(F(0f, 90f), F(0f, 360f), 0f);
                    var m = o.AddComponent<MeshCollider>();
                    m.Vertices = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(0f, 0f, 1.5f), new(0f, 2f, 0f)];
                    m.Triangles = [0, 1, 2, 0, 1, 3, 1, 2, 3, 2, 0, 3];
                    m.IsStatic = true;
                    break;
            }
        }
    }

    [Fact]
    public void Ray_and_sphere_casts_agree_with_testing_every_collider()
    {
        using var host = Run(s => Clutter(s, 7));
        var world = host.Scene.Physics;
        var r = new Random(11);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        var indexed = new RayHit[64];
        var every = new RayHit[64];
        int hitsSeen = 0;
        for (int q = 0; q < 3000; q++)
        {
            var o = new Vector3(F(-10f, 130f), F(-1f, 12f), F(-10f, 100f));
            var d = new Vector3(F(-1f, 1f), F(-0.6f, 0.3f), F(-1f, 1f));
            float len = q % 5 == 0 ? float.PositiveInfinity : F(5f, 150f);
            bool a = world.Raycast(o, d, out var ha, len, Layers.Everything);
            bool b = world.RaycastEveryCollider(o, d, out var hb, len, Layers.Everything);
            Assert.Equal(b, a);
            if (a)
            {
                hitsSeen++;
                Assert.Equal(hb.Distance, ha.Distance, 3);
                if (MathF.Abs(hb.Distance - ha.Distance) < 1e-4f && !ReferenceEquals(ha.Collider, hb.Collider))
                    Assert.Equal(hb.Distance, ha.Distance, 5); // a tie between two colliders is the only excuse
            }
            float radius = F(0.05f, 1.5f);
            int na = world.SphereCastAll(o, radius, d, indexed, len, Layers.Everything);
            int nb = world.SphereCastAllEveryCollider(o, radius, d, every, len, Layers.Everything);
            Assert.Equal(nb, na);
            for (int i = 0; i < na; i++) Assert.Equal(every[i].Distance, indexed[i].Distance, 3);
            var setA = indexed.Take(na).Select(h => h.Collider).ToHashSet();
            Assert.True(setA.SetEquals(every.Take(nb).Select(h => h.Collider)));
        }
        Assert.True(hitsSeen > 1000, $"only {hitsSeen} rays hit anything: the test world is too empty to mean much");
    }

    [Theory]
    [InlineData(true, 2f)]      // on the ground
    [InlineData(true, -40f)]    // wandering off the ground's edge and back, a few or many at a time
    [InlineData(false, 2f)]     // no ground and no scenery at all
    public void Short_casts_find_soldiers_that_walked_since_the_movers_index_was_built(bool ground, float edge)
    {
        // Soldiers strolling about between queries: every short ray and sweep beside them must still meet them,
        // wherever they have got to.
        var soldiers = new List<CapsuleCollider>();
        using var host = Run(s =>
        {
            if (ground) Ground(s, 200f, 160f, 2f, (x, z) => 0.5f * MathF.Sin(x * 0.1f));
            // Off the edge, they start in a line across the ground and past both ends (some of the time more of them
            // are beyond the ground than the column index keeps aside, and the casts look for them elsewhere).
            for (int i = 0; i < 40; i++) soldiers.Add(Capsule(s, "soldier " + i, new Vector3(edge < 0f ? -60f + i * 8f : 20f + i * 4f, 1f, 80f), 0.4f, 1.8f));
        });
        var world = host.Scene.Physics;
        var r = new Random(5);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        var indexed = new RayHit[16];
        var every = new RayHit[16];
        int soldierHits = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var c in soldiers)
                c.Transform.Position = new Vector3(Math.Clamp(c.Transform.Position.X + F(-6f, 6f), edge, 200f - edge), 1f, Math.Clamp(c.Transform.Position.Z + F(-6f, 6f), edge, 160f - edge));
            host.Step(1f / 60f);
            for (int q = 0; q < 40; q++)
            {
                var target = soldiers[r.Next(soldiers.Count)].Transform.Position;
                var o = target + new Vector3(F(-4f, 4f), F(-0.5f, 1.5f), F(-4f, 4f));
                var d = target + new Vector3(F(-1f, 1f), F(-1f, 1f), F(-1f, 1f)) - o;
                float len = F(0.5f, 8f);
                bool a = world.Raycast(o, d, out var ha, len, Layers.Everything);
                Assert.Equal(world.RaycastEveryCollider(o, d, out var hb, len, Layers.Everything), a);
                if (!a) continue;
                Assert.Same(hb.Collider, ha.Collider);
                if (ha.Collider is CapsuleCollider) soldierHits++;
                float radius = F(0.05f, 0.6f);
                int na = world.SphereCastAll(o, radius, d, indexed, len, Layers.Everything);
                Assert.Equal(world.SphereCastAllEveryCollider(o, radius, d, every, len, Layers.Everything), na);
            }
        }
        Assert.True(soldierHits > 300, $"only {soldierHits} rays met a soldier: the test says little");
    }

    [Fact]
    public void Terrain_rays_and_sweeps_meet_the_surface_a_fine_march_finds()
    {
        TerrainCollider ground = null!;
        using var host = Run(s => ground = Ground(s, 60f, 40f, 1.5f, (x, z) => 2f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f) + 0.05f * x));
        var r = new Random(3);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        for (int q = 0; q < 400; q++)
        {
            var o = new Vector3(F(-5f, 65f), F(1f, 8f), F(-5f, 45f));
            var d = Vector3.Normalize(new Vector3(F(-1f, 1f), F(-1f, 0.1f), F(-1f, 1f)));
            float reference = March(ground, o, d, 0f);
            bool hit = ground.Raycast(o, d, out var h, 120f);
            if (float.IsPositiveInfinity(reference)) Assert.False(hit && h.Distance < 119f, $"ray {q} hit at {h.Distance} where the march found nothing");
            else
            {
                Assert.True(hit, $"ray {q} from {o} missed ground the march met at {reference}");
                Assert.InRange(reference - h.Distance, -0.001f, 0.011f);
            }
        }
        // A swept sphere stops where its lowest point would dip into the ground, judged by the closest triangle.
        var world = host.Scene.Physics;
        for (int q = 0; q < 200; q++)
        {
            var o = new Vector3(F(5f, 55f), F(5f, 8f), F(5f, 35f));
            var d = Vector3.Normalize(new Vector3(F(-1f, 1f), F(-1f, -0.2f), F(-1f, 1f)));
            float radius = F(0.1f, 2f);
            if (!ground.Raycast(o, d, out var centreLine, 200f)) continue;
            Assert.True(world.SphereCast(o, radius, d, out var h, 200f, Layers.Everything), $"sweep {q} missed");
            Assert.True(h.Distance <= centreLine.Distance, $"sweep {q} went further than its centre line");
            var centre = o + d * h.Distance;
            Assert.True(ground.OverlapsSphere(centre, radius + 0.01f), $"sweep {q}: not touching at its hit");
            if (h.Distance > 0.02f)
                Assert.False(ground.OverlapsSphere(o + d * (h.Distance - 0.02f), radius - 0.01f), $"sweep {q}: already touching before its hit at {h.Distance}");
            else Assert.True(ground.OverlapsSphere(o, radius + 0.01f), $"sweep {q}: reported touching at its start but is not");
        }
    }

    [Fact]
    public void Long_skimming_sweeps_stop_where_the_sphere_meets_the_ground()
    {
        // Hundreds of metres out, where a shallow sweep reaches the ground on a ridge's edge as often as on a face, the
        // sphere at the reported distance must just touch: neither short of the ground nor sunk into it.
        TerrainCollider ground = null!;
        using var host = Run(s => ground = Ground(s, 600f, 60f, 2f, (x, z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.11f) + 0.8f * MathF.Sin(x * 0.31f + z * 0.23f)));
        var world = host.Scene.Physics;
        var r = new Random(11);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        int far = 0;
        for (int q = 0; q < 300; q++)
        {
            var o = new Vector3(F(2f, 20f), F(4.5f, 7.5f), F(5f, 55f));
            float yaw = F(-0.15f, 0.15f), pitch = F(-0.035f, -0.004f);
            var d = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch));
            const float radius = 0.14f;
            if (!world.SphereCast(o, radius, d, out var h, 600f, Layers.Everything)) continue;
            if (h.Distance > 150f) far++;
            var centre = o + d * h.Distance;
            Assert.True(ground.OverlapsSphere(centre, radius + 0.002f), $"sweep {q} stopped short of the ground at {h.Distance}");
            Assert.False(ground.OverlapsSphere(centre, radius - 0.002f), $"sweep {q} sank into the ground at {h.Distance}");
        }
        Assert.True(far > 50, $"only {far} sweeps went past 150 m: the test says little");
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.4f)]
    [InlineData(0.5f, 0.14f)]
    public void Sweeps_along_a_steep_slope_stop_where_the_sphere_meets_it(float rise, float radius)
    {
        // A sphere running along a steep slope's contour and sinking slowly meets it while its centre is still well
        // above the ground under it (the radius times sqrt(1 + rise squared)): a sweep that judged clearance by height
        // alone would pass those stretches and stop too late.
        TerrainCollider ground = null!;
        using var host = Run(s => ground = Ground(s, 30f, 40f, 1f, (x, z) => rise * x));
        var world = host.Scene.Physics;
        var r = new Random(23);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        float reach = radius * MathF.Sqrt(1f + rise * rise);
        for (int q = 0; q < 40; q++)
        {
            float x = F(8f, 14f), sink = F(0.06f, 0.15f), above = reach + F(0.5f, 1.5f);
            var o = new Vector3(x, rise * x + above, F(1f, 4f));
            var d = Vector3.Normalize(new Vector3(F(-0.02f, 0.02f), -sink, 1f));
            // The centre's height over the plane y = rise x falls linearly; the sphere touches once it is reach.
            float fall = -(d.Y - rise * d.X);
            float expected = (above - reach) / fall;
            Assert.True(world.SphereCast(o, radius, d, out var h, 100f, Layers.Everything), $"sweep {q} missed the slope");
            Assert.InRange(h.Distance, expected - 0.002f, expected + 0.002f);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("ball")]
    [InlineData("mesh")]
    public void Sweeps_from_hundreds_of_metres_stop_where_the_sphere_meets_the_shape(string kind)
    {
        // A soldier's sight or a thrown sweep may start far from what it meets: the sphere at the reported distance
        // must just touch the shape, whatever the distance travelled.
        Collider target = null!;
        using var host = Run(s =>
        {
            var at = new Vector3(420f, 3f, 310f);
            switch (kind)
            {
                case "box": target = Box(s, "crate", at, new Vector3(2.5f, 1.2f, 1.8f), 33f); break;
                case "capsule": target = Capsule(s, "soldier", at, 0.4f, 1.8f, isStatic: true); break;
                case "ball": target = Ball(s, "drum", at, 0.7f); break;
                default:
                    var o = s.CreateObject("rock");
                    o.Transform.LocalPosition = at;
                    var m = o.AddComponent<MeshCollider>();
                    m.Vertices = [new(-1.5f, -1f, -1.2f), new(1.4f, -1f, -1f), new(0.2f, -1f, 1.6f), new(0.1f, 1.3f, 0.1f)];
                    m.Triangles = [0, 1, 2, 0, 1, 3, 1, 2, 3, 2, 0, 3];
                    m.IsStatic = true;
                    target = m;
                    break;
            }
        });
        var world = host.Scene.Physics;
        var r = new Random(17);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        int met = 0;
        for (int q = 0; q < 300; q++)
        {
            var o = new Vector3(F(-20f, 40f), F(0f, 8f), F(-20f, 40f));
            var aim = target.Bounds.Center + new Vector3(F(-1.6f, 1.6f), F(-1.4f, 1.4f), F(-1.6f, 1.6f));
            float radius = F(0.1f, 0.6f);
            if (!world.SphereCast(o, radius, aim - o, out var h, 1000f, Layers.Everything)) continue;
            met++;
            var centre = o + Vector3.Normalize(aim - o) * h.Distance;
            Assert.True(target.OverlapsSphere(centre, radius + 0.002f), $"sweep {q} stopped short of the {kind} at {h.Distance}");
            Assert.False(target.OverlapsSphere(centre, radius - 0.002f), $"sweep {q} sank into the {kind} at {h.Distance}");
        }
        Assert.True(met > 100, $"only {met} sweeps met the {kind}: the test says little");
    }

    /// <summary>First distance at which the ray crosses the surface (either way: both faces are solid), in 1 cm steps.</summary>
    private static float March(TerrainCollider t, Vector3 o, Vector3 d, float radius)
    {
        var f = t.Field!;
        int side = 0;
        for (float s = 0f; s < 120f; s += 0.01f)
        {
            var p = o + d * s;
            if (!f.Covers(p.X, p.Z)) { side = 0; continue; }
            int now = p.Y - radius <= f.SampleHeight(p.X, p.Z) ? -1 : 1;
            if (side != 0 && now != side) return s;
            side = now;
        }
        return float.PositiveInfinity;
    }
}
