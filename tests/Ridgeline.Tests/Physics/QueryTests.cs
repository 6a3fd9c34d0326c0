/*
 * Checks the physics world's ray casts, sphere casts and overlap queries against answers worked
 * out by hand from simple shapes. Each test builds a small scene through the fixture's Run, which
 * also advances the host one frame, then queries host.Scene.Physics. Several tests go on to change
 * transforms, layers or active state and query again with no frame between, so the world must
 * notice such changes by itself. Many calls write into the world's SharedHits or SharedColliders,
 * which the next query given the same buffer may overwrite, so results are read straight after the
 * call that made them.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using static Ridgeline.Tests.Physics.PhysicsFixture;

namespace Ridgeline.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Each name must match a case in the switch of the test below. That switch has no default, so
    /// an unmatched name would leave the scene empty and fail at the first Raycast.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "box", "turned box", "sphere", "capsule", "terrain", "mesh" };

    /// <summary>A ray along +z from the origin meets one collider of each kind; where and facing which way is known.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_meets_each_kind_of_collider_at_its_surface(string kind)
    {
        // The scene builder assigns these captured variables while Run executes, so they are only
        // meaningful once Run has returned.
        Vector3 expectedPoint = default, expectedNormal = default;
        // This ray suits the shapes centred on or spanning x = 0, y = 1; the cases that need
        // another line replace it.
        Vector3 origin = new(0f, 1f, 0f), dir = Vector3.UnitZ;
        using var host = Run(s =>
        {
            switch (kind)
            {
                case "box":
                    Box(s, "it", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f));
                    // The box is 2 m deep and centred at z = 10, so its near face is at z = 9.
                    expectedPoint = new Vector3(0f, 1f, 9f);
                    expectedNormal = -Vector3.UnitZ;
                    break;
                case "turned box":
                    // Turned 45 degrees, its front corner on the line x = 0: a ray 0.3 m to the right meets the face turned right.
                    Box(s, "it", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f), 45f);
                    origin = new Vector3(0.3f, 1f, 0f);
                    // The front corner lies half a diagonal, sqrt(2), before the centre, at z =
                    // 8.586. The face runs back at 45 degrees from there, so 0.3 m to the side it
                    // is 0.3 m deeper, at z = 8.886.
                    expectedPoint = new Vector3(0.3f, 1f, 10.3f - MathF.Sqrt(2f));
                    expectedNormal = Vector3.Normalize(new Vector3(1f, 0f, -1f));
                    break;
                case "sphere":
                    Ball(s, "it", new Vector3(0f, 1f, 10f), 1.5f);
                    expectedPoint = new Vector3(0f, 1f, 8.5f);
                    expectedNormal = -Vector3.UnitZ;
                    break;
                case "capsule":
                    var c = Capsule(s, "it", new Vector3(0f, 0f, 10f), 0.5f, 3f);
                    // Direction 2 lays the capsule along z. The expected point depends on it: half
                    // the height of 3 puts the near tip at 10 - 1.5 = 8.5, whereas an upright
                    // capsule would be met at 10 - 0.5 = 9.5.
                    c.Direction = 2;
                    expectedPoint = new Vector3(0f, 0f, 8.5f);
                    origin = Vector3.Zero;
                    expectedNormal = -Vector3.UnitZ;
                    break;
                case "terrain":
                    // Flat ground at y = 1 that rises 1 m per metre from z = 10 on: a ray down at 45 degrees meets the flat part.
                    Ground(s, 20f, 20f, 1f, (x, z) => 1f + MathF.Max(0f, z - 10f));
                    origin = new Vector3(5f, 6f, 0f);
                    dir = Vector3.Normalize(new Vector3(0f, -1f, 1f));
                    // From y = 6 the ray drops 5 m to the flat ground while moving 5 m along z, so
                    // it lands at z = 5, well short of the rise at z = 10.
                    expectedPoint = new Vector3(5f, 1f, 5f);
                    expectedNormal = Mathx.Up;
                    break;
                case "mesh":
                    var o = s.CreateObject("it");
                    o.Transform.LocalPosition = new Vector3(0f, 0f, 7f);
                    var m = o.AddComponent<MeshCollider>();
                    m.Vertices = [new(-2f, -2f, 0f), new(2f, -2f, 0f), new(2f, 3f, 0f), new(-2f, 3f, 0f)];
                    // The two triangles share the diagonal from (-2, -2) to (2, 3), which passes x
                    // = 0 at y = 0.5; the ray at y = 1 therefore lands in the second one. Both are
                    // wound so that their cross product points along +z, yet the expected normal
                    // is -z: it must face back towards the ray.
                    m.Triangles = [0, 1, 2, 0, 2, 3];
                    m.IsStatic = true;
                    expectedPoint = new Vector3(0f, 1f, 7f);
                    expectedNormal = -Vector3.UnitZ;
                    break;
            }
        });
        var world = host.Scene.Physics;
        // The direction is deliberately three units long. The distance checked below is still in
        // metres, so a cast that failed to normalise it would report a third of the right value.
        Assert.True(world.Raycast(origin, dir * 3f, out var hit), kind);
        AssertNear(expectedPoint, hit.Point);
        AssertNear(expectedNormal, hit.Normal);
        Assert.Equal((expectedPoint - origin).Length(), hit.Distance, 3);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        Assert.False(world.Raycast(origin, dir, out _, hit.Distance - 0.01f), "a shorter ray stops before it");
        // A sphere of radius zero must agree with the ray. With no hits the expression yields -1,
        // which cannot equal a real distance, so a leftover entry in the shared buffer is not
        // mistaken for an answer.
        Assert.Equal(hit.Distance, world.SphereCastAll(origin, 0f, dir, world.SharedHits, 100f, Layers.Everything) > 0 ? world.SharedHits[0].Distance : -1f, 3);
    }

    [Fact]
    public void Starting_inside_a_shape_a_ray_leaves_it_but_a_sphere_cast_reports_it_at_once()
    {
        using var host = Run(s =>
        {
            Ball(s, "around", Vector3.Zero, 2f);
            Box(s, "ahead", new Vector3(0f, 0f, 10f), Vector3.One);
        });
        var world = host.Scene.Physics;
        // The ray starts at the ball's centre and passes out through its surface without reporting
        // it, so the first hit is the box beyond.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("ahead", hit.Collider.Object.Name);

        var hits = new RayHit[4];
        // The sphere starts inside the ball, so that hit comes first with distance 0, its own
        // centre as the point and the reversed direction as the normal. The line runs level with
        // the box's top edge at y = 0.5, so the box is met when the centre is 0.2 m short of its
        // face at z = 9.5.
        Assert.Equal(2, world.SphereCastAll(new Vector3(0f, 0.5f, 0f), 0.2f, Vector3.UnitZ, hits, 20f, Layers.Everything));
        Assert.Equal("around", hits[0].Collider.Object.Name);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), hits[0].Point);
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal);
        Assert.Equal("ahead", hits[1].Collider.Object.Name);
        Assert.Equal(9.5f - 0.2f, hits[1].Distance, 3);
    }

    [Theory]
    // A sphere of radius 0.5 swept past a ball of radius 1: it touches when the lines pass within 1.5 m.
    [InlineData("ball", 1.49f, true)]
    [InlineData("ball", 1.51f, false)]
    // Past a 2 m box, side on: the swept sphere touches while the line is within 1 + 0.5 of the centre.
    [InlineData("box", 1.49f, true)]
    [InlineData("box", 1.51f, false)]
    // Past the box's corner, diagonally offset: the rounded corner reaches 0.5 m from the corner, not the square one.
    [InlineData("corner", 0.49f, true)]
    [InlineData("corner", 0.51f, false)]
    public void A_sphere_cast_touches_exactly_within_its_radius(string target, float offset, bool touches)
    {
        using var host = Run(s =>
        {
            // The "corner" cases use the same box as "box"; only the line of the sweep differs.
            if (target == "ball") Ball(s, "t", new Vector3(0f, 0f, 10f), 1f);
            else Box(s, "t", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        });
        var world = host.Scene.Physics;
        // The corner line starts diagonally outside the box's edge at (1, 1), with the offset
        // split evenly over x and y. At 0.51 that is about 0.36 m on each axis: a box merely grown
        // by 0.5 m on every side would be hit, but the true distance of 0.51 m is a miss.
        var origin = target == "corner"
            ? new Vector3(1f + offset / MathF.Sqrt(2f), 1f + offset / MathF.Sqrt(2f), 0f)
            : new Vector3(offset, 0f, 0f);
        int n = world.SphereCastAll(origin, 0.5f, Vector3.UnitZ, world.SharedHits, 50f, Layers.Everything);
        Assert.Equal(touches ? 1 : 0, n);
        if (touches)
        {
            var h = world.SharedHits[0];
            // The contact point is on the target's surface and the centre is one radius from it.
            Assert.Equal(0.5f, (origin + Vector3.UnitZ * h.Distance - h.Point).Length(), 3);
        }
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_full_buffer_keeps_the_nearest()
    {
        using var host = Run(s =>
        {
            // The balls are created out of order, and those at 40 and 50 are movers while the rest
            // are static, so the hit list has to be sorted across both kinds.
            foreach (var z in new[] { 30f, 10f, 50f, 20f, 40f })
                Ball(s, "at " + z, new Vector3(0f, 0f, z), 1f, isStatic: z < 35f);
        });
        var world = host.Scene.Physics;
        var hits = new RayHit[8];
        Assert.Equal(5, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        Assert.Equal(new[] { 9f, 19f, 29f, 39f, 49f }, hits.Take(5).Select(h => MathF.Round(h.Distance, 3)));

        var three = new RayHit[3];
        // Five balls lie on the line but only three fit. The count returned is the number stored,
        // and the farther hits are the ones dropped.
        Assert.Equal(3, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, three));
        Assert.Equal(new[] { "at 10", "at 20", "at 30" }, three.Select(h => h.Collider.Object.Name));
        // Surfaces are met at 9, 19 and 29 m, so a 25 m limit leaves two.
        Assert.Equal(2, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 25f));
    }

    [Fact]
    public void Layer_masks_choose_what_is_hit_and_ignore_raycast_is_left_out_by_default()
    {
        using var host = Run(s =>
        {
            Box(s, "near", new Vector3(0f, 0f, 5f), Vector3.One).Object.Layer = Layers.IgnoreRaycast;
            Box(s, "middle", new Vector3(0f, 0f, 10f), Vector3.One).Object.Layer = 9;
            Box(s, "far", new Vector3(0f, 0f, 15f), Vector3.One);
        });
        var world = host.Scene.Physics;
        // Names the nearest object the mask lets through, or gives null when nothing is hit.
        string? First(int mask) => world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask) ? h.Collider.Object.Name : null;
        Assert.Equal("middle", First(Layers.DefaultRaycastMask));
        Assert.Equal("near", First(Layers.Everything));
        Assert.Equal("far", First(Layers.Mask(Layers.Default)));
        Assert.Equal("middle", First(Layers.Mask(9, 12)));
        Assert.Null(First(Layers.Nothing));
        Assert.Equal(1, world.OverlapSphere(new Vector3(0f, 0f, 10f), 3f, world.SharedColliders, Layers.Mask(9)));
        // A mask is an int with one bit per layer, so 31 is the highest layer it can hold and 32
        // must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Mask(32));
    }

    /// <summary>The index keeps each mover's layer beside it; a layer changed while the world is in use counts at once,
    /// for movers and scenery alike, for first hits, hit lists and sweeps.</summary>
    [Fact]
    public void A_layer_changed_in_play_changes_what_casts_meet()
    {
        CapsuleCollider soldier = null!;
        BoxCollider crate = null!;
        using var host = Run(s =>
        {
            soldier = Capsule(s, "soldier", new Vector3(0f, 0f, 5f), 0.4f, 1.8f);
            soldier.Object.Layer = 9;
            crate = Box(s, "crate", new Vector3(0f, 0f, 10f), Vector3.One);
            crate.Object.Layer = 11;
            Box(s, "wall", new Vector3(0f, 0f, 15f), Vector3.One);
        });
        var world = host.Scene.Physics;
        // Layer 9 is left out, so the soldier starts invisible to these casts although it stands
        // nearest.
        int sight = Layers.Mask(Layers.Default, 11);
        // Radius 0 and radius 0.1 are both tried below, so the layer change is checked for a bare
        // line as well as for a real sweep.
        string? First(float radius) => world.SphereCast(Vector3.Zero, radius, Vector3.UnitZ, out var h, 100f, sight) ? h.Collider.Object.Name : null;
        int Count() => world.RaycastAll(Vector3.Zero, Vector3.UnitZ, world.SharedHits, 100f, sight);
        Assert.Equal(("crate", "crate", 2), (First(0f), First(0.1f), Count()));
        soldier.Object.Layer = 11;
        crate.Object.Layer = 12;
        // The soldier now passes the mask and the crate does not, so the count stays 2 (soldier
        // and wall) while the first hit changes.
        Assert.Equal(("soldier", "soldier", 2), (First(0f), First(0.1f), Count()));
        soldier.Object.Layer = 9;
        Assert.Equal(("wall", "wall", 1), (First(0f), First(0.1f), Count()));
        // Moved and turned back in the same frame: the layer it ends on is the one that counts.
        soldier.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        soldier.Object.Layer = Layers.Default;
        Assert.Equal(("soldier", 2), (First(0f), Count()));
    }

    [Fact]
    public void Disabled_colliders_and_colliders_of_hidden_objects_are_never_hit_until_back()
    {
        BoxCollider near = null!, middle = null!;
        SceneObject parent = null!;
        using var host = Run(s =>
        {
            near = Box(s, "near", new Vector3(0f, 0f, 5f), Vector3.One);
            parent = s.CreateObject("group");
            middle = Box(s, "middle", new Vector3(0f, 0f, 10f), Vector3.One, isStatic: false);
            // The group stands at the origin, so parenting leaves the box at z = 10 and only ties
            // its active state to the group's.
            middle.Object.SetParent(parent);
            Box(s, "far", new Vector3(0f, 0f, 15f), Vector3.One);
        });
        var world = host.Scene.Physics;
        string? First() => world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h) ? h.Collider.Object.Name : null;
        near.Enabled = false;
        Assert.Equal("middle", First());
        parent.SetActive(false);
        Assert.Equal("far", First());
        // The sphere spans z = 4.5 to 10.5 and would reach both "near" and "middle"; one is
        // disabled and the other hidden through its parent, so nothing is found.
        Assert.Equal(0, world.OverlapSphere(new Vector3(0f, 0f, 7.5f), 3f, world.SharedColliders));
        Assert.Equal(1, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, world.SharedHits));
        parent.SetActive(true);
        near.Enabled = true;
        Assert.Equal("near", First());
        Assert.Equal(3, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, world.SharedHits));
    }

    [Fact]
    public void Moving_colliders_are_found_where_they_are_now_including_under_a_moving_parent()
    {
        SceneObject carrier = null!;
        CapsuleCollider soldier = null!;
        BoxCollider crate = null!;
        using var host = Run(s =>
        {
            carrier = s.CreateObject("carrier");
            soldier = Capsule(s, "soldier", new Vector3(0f, 1f, 20f), 0.4f, 1.8f);
            soldier.Object.SetParent(carrier);
            crate = Box(s, "crate", new Vector3(50f, 0f, 50f), Vector3.One);
        });
        var world = host.Scene.Physics;
        Assert.True(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(19.6f, hit.Distance, 3);
        // Only the parent moves. The soldier's own local position is unchanged, so the query has
        // to take up the parent's new transform without a frame having run.
        carrier.Transform.Position = new Vector3(30f, 0f, 0f);
        Assert.False(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _));
        Assert.True(world.Raycast(new Vector3(30f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Same(soldier, hit.Collider);
        // Scenery moved by hand is still found (the static index is rebuilt).
        crate.Transform.Position = new Vector3(0f, 1f, 5f);
        Assert.True(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Same(crate, hit.Collider);
        // Many frames of movement later the movers' index still agrees.
        for (int i = 0; i < 300; i++)
        {
            // The last pass, i = 299, leaves the carrier at x = 0.1, which puts the soldier at x =
            // 0.1, z = 20, on the line of the rays below.
            carrier.Transform.Position = new Vector3(30f - i * 0.1f, 0f, 0f);
            host.Step(1f / 60f);
        }
        Assert.True(world.Raycast(new Vector3(0.1f, 1f, 0f), Vector3.UnitZ, out hit, 100f));
        Assert.Same(crate, hit.Collider);
        // Starting at z = 10 puts the crate at z = 5 behind the ray, leaving the soldier as the
        // first thing ahead.
        Assert.True(world.Raycast(new Vector3(0.1f, 1f, 10f), Vector3.UnitZ, out hit, 100f));
        Assert.Same(soldier, hit.Collider);
    }

    [Fact]
    public void Overlap_sphere_finds_every_collider_it_touches()
    {
        using var host = Run(s =>
        {
            Ground(s, 40f, 40f, 2f, (x, z) => 0f);
            Box(s, "crate", new Vector3(10f, 0.5f, 10f), Vector3.One);
            Ball(s, "drum", new Vector3(12.5f, 0.5f, 10f), 0.5f, isStatic: false);
            Capsule(s, "soldier", new Vector3(10f, 1f, 14.5f), 0.4f, 1.8f);
        });
        var world = host.Scene.Physics;
        var found = new Collider[8];
        // The drum's centre is 2.87 m away, less its 0.5 m radius, so it is within 2.6 m. The
        // soldier's axis is 3.5 m away, less 0.4 m, which leaves it out of reach at 3.1 m.
        int n = world.OverlapSphere(new Vector3(10f, 1.5f, 11f), 2.6f, found);
        Assert.Equal(new[] { "Ground", "crate", "drum" }, found.Take(n).Select(c => c.Object.Name).Order());
        // Raised to y = 3, the sphere no longer reaches the ground 3 m below or the drum, but the
        // crate's top edge is still only about 2.06 m away.
        n = world.OverlapSphere(new Vector3(10f, 3f, 11f), 2.6f, found);
        Assert.Equal(new[] { "crate" }, found.Take(n).Select(c => c.Object.Name));
        // Three colliders touch this sphere, but the count is limited to what the array holds.
        Assert.Equal(1, world.OverlapSphere(new Vector3(10f, 1.5f, 11f), 2.6f, new Collider[1]));
    }

    [Fact]
    public void Bad_arguments_give_no_hit_or_a_clear_error()
    {
        using var host = Run(s => Box(s, "b", new Vector3(0f, 0f, 5f), Vector3.One));
        var world = host.Scene.Physics;
        // A direction of zero length or with NaN, a negative length and an origin that is not
        // finite all count as a miss rather than an error.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(world.Raycast(Vector3.Zero, new Vector3(float.NaN, 0f, 1f), out _));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.False(world.Raycast(new Vector3(0f, float.NaN, 0f), Vector3.UnitZ, out _));
        Assert.False(world.SphereCast(new Vector3(float.NegativeInfinity, 0f, 0f), 0.5f, Vector3.UnitX, out _));
        Assert.Equal(0, world.SphereCastAll(new Vector3(0f, 0f, float.NaN), 0.5f, Vector3.UnitZ, world.SharedHits));
        Assert.Equal(0, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, Array.Empty<RayHit>()));
        // The final -1 sets every bit of the layer mask and is valid; the negative radius is what
        // must throw. Assert.Throws accepts only the exact exception type, so the kinds named here
        // are part of what is checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SphereCastAll(Vector3.Zero, -1f, Vector3.UnitZ, world.SharedHits, 10f, -1));
        // A 3 by 3 field needs 9 heights and gets 8. The next line passes the right number of
        // heights but a cell size of zero.
        Assert.Throws<ArgumentException>(() => new Heightfield(3, 3, 1f, new float[8]));
        Assert.Throws<ArgumentException>(() => new Heightfield(2, 2, 0f, new float[4]));
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis. A NaN in either vector makes the
    /// comparison false, so it fails the test instead of slipping through.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}
