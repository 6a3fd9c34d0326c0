/*
 * Walks a character body and throws a rigid body through small scenes, then checks where they end
 * up and what they report. Each test builds its scene in the callback given to Run, which also
 * fills the captured variables, so these can be used only once Run has returned. After that the
 * test advances frames, through Walk for characters and host.Seconds for the crate, and compares
 * positions with numbers worked out from the scenery's sizes.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Tests.Engine;
using static Ridgeline.Tests.Physics.PhysicsFixture;

namespace Ridgeline.Tests.Physics;

public class BodyTests
{
    /// <summary>Walks a character at 4 m/s along +z for a number of frames with the world's gravity.</summary>
    private static void Walk(Host host, CharacterBody body, int frames, Vector3? velocity = null)
    {
        for (int i = 0; i < frames; i++)
        {
            // The world steps first and the character moves after it, so a test reads the position
            // left by the last move. Passing no velocity means 4 m/s along +z, while Vector3.Zero
            // lets the body just fall or settle.
            host.Step(TestHost.Frame);
            body.SimpleMove(velocity ?? new Vector3(0f, 0f, 4f));
        }
    }

    [Theory]
    // A step up to the step offset is climbed; a higher one stops the walker.
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_walker_climbs_low_steps_and_stops_at_high_ones(float height, bool climbs)
    {
        CharacterBody walker = null!;
        using var host = Run(s =>
        {
            Box(s, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 40f));
            // Half the height as centre puts the base on the floor, whose top is at y = 0. The
            // step runs from z = 4 to z = 12, so many more frames could carry a climber off its
            // far end.
            Box(s, "step", new Vector3(0f, height / 2f, 8f), new Vector3(20f, height, 8f));
            walker = Walker(s, new Vector3(0f, 0f, 0f));
        });
        Walk(host, walker, 150);
        var p = walker.Transform.Position;
        Assert.True(walker.IsGrounded);
        if (climbs)
        {
            Assert.True(p.Z > 6f, $"stuck at {p}");
            Assert.Equal(height, p.Y, 1);
        }
        else
        {
            // The step's face is at z = 4 and the walker's centre is held 0.4 m before it, so 3.61
            // is the furthest it may get. The lower bound proves that it did reach the step.
            Assert.InRange(p.Z, 3.5f, 4f - 0.4f + 0.01f);
            Assert.Equal(0f, p.Y, 1);
            Assert.True((walker.Flags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    // Terrain ramps from z = 5 on: a 30 degree slope is walked up, a 60 degree one is not.
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_walker_goes_up_walkable_slopes_only(float degrees, bool climbs)
    {
        CharacterBody walker = null!;
        // Height gained per metre of z: about 0.58 at 30 degrees and 1.73 at 60. The 0.6 m limit
        // for the steep slope therefore allows only about 0.35 m beyond its foot.
        float rise = MathF.Tan(degrees * Mathx.Deg2Rad);
        using var host = Run(s =>
        {
            Ground(s, 20f, 40f, 0.5f, (x, z) => MathF.Max(0f, z - 5f) * rise);
            walker = Walker(s, new Vector3(10f, 0f, 2f));
        });
        Walk(host, walker, 180);
        var p = walker.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 10f, $"did not climb: {p}");
            Assert.True(walker.IsGrounded);
            // At z = 11, for example, the 30 degree ground is 6 * 0.577 = 3.46 m high, and the
            // walker must stand within 0.1 m of that.
            Assert.Equal((p.Z - 5f) * rise, p.Y, 0.1f);
        }
        else Assert.True(p.Y < 0.6f, $"climbed a {degrees} degree slope to {p}");
    }

    [Fact]
    public void A_walker_slides_along_a_wall_and_never_passes_through_thin_scenery()
    {
        CharacterBody walker = null!;
        using var host = Run(s =>
        {
            Box(s, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
            // A thin wall across z = 5, turned 30 degrees: walking into it at an angle slides along it.
            Box(s, "wall", new Vector3(0f, 1.5f, 5f), new Vector3(30f, 3f, 0.1f), 30f);
            walker = Walker(s, Vector3.Zero);
        });
        // Lets the walker settle on the floor before the big move.
        Walk(host, walker, 10, Vector3.Zero);
        var wall = host.Scene.Find("wall")!.GetComponent<BoxCollider>()!;
        // One huge move straight through the wall stops in front of it.
        walker.Move(new Vector3(0f, 0f, 30f));
        // In the wall's own space z runs across its thickness whatever its turn, and the side the
        // walker starts on is negative. A positive value would mean it had passed through.
        var local = wall.Transform.InverseTransformPoint(walker.Transform.Position);
        Assert.True(local.Z < -0.4f, $"went through: {walker.Transform.Position}");
        Assert.True((walker.Flags & CollisionFlags.Sides) != 0);
        var before = walker.Transform.Position;
        Walk(host, walker, 60);
        var after = walker.Transform.Position;
        local = wall.Transform.InverseTransformPoint(after);
        Assert.True(local.Z < -0.4f, $"went through: {after}");
        // The walk heads straight along +z, so a change in x can only come from sliding along the
        // turned wall.
        Assert.True(MathF.Abs(after.X - before.X) > 1f, "slid along the wall");
    }

    [Fact]
    public void Colliders_set_to_ignore_the_walker_let_it_through_yet_still_stop_rays()
    {
        CharacterBody walker = null!;
        BoxCollider gate = null!;
        using var host = Run(s =>
        {
            Box(s, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 40f));
            gate = Box(s, "gate", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 0.5f));
            walker = Walker(s, Vector3.Zero);
        });
        var world = host.Scene.Physics;
        world.IgnoreCollision(walker.Capsule, gate);
        // Asked with the pair the other way round: the order of the two colliders must not matter.
        Assert.True(world.IsIgnoring(gate, walker.Capsule));
        Walk(host, walker, 60);
        // The gate ends at z = 3.25, so beyond 3.5 the walker's centre is past it. The ray below
        // then meets the gate before it could meet the walker.
        Assert.True(walker.Transform.Position.Z > 3.5f);
        Assert.True(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 10f, Layers.Mask(Layers.Default)));
        Assert.Same(gate, hit.Collider);
        world.IgnoreCollision(walker.Capsule, gate, false);
        Walk(host, walker, 60, new Vector3(0f, 0f, -4f));
        Assert.True(walker.Transform.Position.Z > 3.5f, "blocked again on the way back");
    }

    [Fact]
    public void A_walker_falls_to_the_ground_and_lands_grounded()
    {
        CharacterBody walker = null!;
        using var host = Run(s =>
        {
            Ground(s, 20f, 20f, 1f, (x, z) => 2f);
            walker = Walker(s, new Vector3(10f, 8f, 10f));
        });
        Walk(host, walker, 10, Vector3.Zero);
        // Ten frames are too few for the 6 m drop, so the walker must still be in the air and
        // moving down.
        Assert.False(walker.IsGrounded);
        Assert.True(walker.Velocity.Y < 0f);
        Walk(host, walker, 120, Vector3.Zero);
        Assert.True(walker.IsGrounded);
        Assert.Equal(2f, walker.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_crate_falls_onto_a_static_box_comes_to_rest_and_an_explosion_throws_it_away()
    {
        RigidBody crate = null!;
        using var host = Run(s =>
        {
            Ground(s, 40f, 40f, 2f, (x, z) => 0f);
            Box(s, "table", new Vector3(20f, 0.5f, 20f), new Vector3(3f, 1f, 3f));
            var c = Box(s, "crate", new Vector3(20f, 4f, 20f), new Vector3(0.8f, 0.8f, 0.8f), 20f, isStatic: false);
            crate = c.Object.AddComponent<RigidBody>();
            crate.Mass = 20f;
        });
        host.Seconds(4f);
        Assert.True(crate.IsSleeping, $"still moving at {crate.Transform.Position}, {crate.Velocity}, {crate.AngularVelocity}");
        // The table's top is at y = 1 and the crate's half height is 0.4, so its centre rests at
        // 1.4.
        Assert.Equal(1.4f, crate.Transform.Position.Y, 0.05f);
        // The blast is centred 2 m to the -x side of the crate and a little below its centre, so
        // the push must go towards +x and up.
        crate.AddExplosionForce(120f, new Vector3(18f, 1f, 20f), 10f, 1f);
        // No step runs in between, so the force itself has to wake the sleeping body.
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Velocity.X > 0f && crate.Velocity.Y > 0f, $"thrown at {crate.Velocity}");
        host.Seconds(6f);
        var p = crate.Transform.Position;
        // The table ends at x = 21.5. Lying flat on the ground the crate's centre would be at 0.4,
        // well under the 1.4 it had on the table.
        Assert.True(p.X > 21.5f, $"not thrown off the table: {p}");
        Assert.True(p.Y > 0.2f && p.Y < 1f, $"not resting on the ground: {p}");
        // Beyond the radius nothing happens.
        var v = crate.Velocity;
        // The crate is now more than 70 m from this centre, against a radius of 10, so its
        // velocity must stay exactly equal.
        crate.AddExplosionForce(400f, new Vector3(-50f, 0f, 0f), 10f);
        Assert.Equal(v, crate.Velocity);
    }
}
