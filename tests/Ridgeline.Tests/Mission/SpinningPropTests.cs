/*
 * Checks how far two spinning props turn in one second of game time at several frame lengths.
 * Build puts one component of each kind in a scene and runs a frame before handing back their
 * transforms. The test notes both rotations and the clock, steps the host for a second, and
 * compares the result with a turn worked out by hand through AssertRotation.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Props;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Mission;

public class SpinningPropTests
{
    private static (Host Host, Transform Box, Transform Prop) Build(float boxSpeed, float propSpeed)
    {
        Transform? box = null, prop = null;
        using var host = TestHost.Create(s =>
        {
            var b = s.CreateObject("medkit");
            b.AddComponent<Medi_box_Ro>().speed = boxSpeed;
            box = b.Transform;
            var p = s.CreateObject("flag");
            p.AddComponent<Rotate>().speed = propSpeed;
            prop = p.Transform;
        });
        host.Frames(1);
        return (host, box!, prop!);
    }

    // One second of game time, cut into frames of different lengths: the box turns a fixed amount per physics step
    // (50 a second), the prop a fixed amount per second.
    [Theory]
    [InlineData(2f, 30f, 1f / 60f)]
    [InlineData(2f, 30f, 1f / 20f)]
    [InlineData(-1f, -45f, 1f / 60f)]
    [InlineData(0f, 0f, 1f / 30f)]
    public void Spin_follows_physics_steps_and_seconds_whatever_the_frame_rate(float boxSpeed, float propSpeed, float frame)
    {
        var (host, box, prop) = Build(boxSpeed, propSpeed);
        var boxStart = box.LocalRotation;
        var propStart = prop.LocalRotation;
        float before = host.Clock.Time;
        int steps = 0;
        // Stopping 1e-4 short of a second keeps rounding in the summed frame times from adding one
        // frame too many.
        while (host.Clock.Time - before < 1f - 1e-4f) { host.Step(frame); steps++; }

        // Degrees about X, against the sign of the speed: a speed of 2 gives -2 * 50 = -100.
        float boxTurn = -boxSpeed * 50f;
        AssertRotation(boxStart * Quaternion.CreateFromAxisAngle(Vector3.UnitX, boxTurn * MathF.PI / 180f), box.LocalRotation);
        // Uses the time that really passed, since the frames need not add up to exactly one
        // second.
        float propTurn = propSpeed * (host.Clock.Time - before);
        AssertRotation(propStart * Quaternion.CreateFromAxisAngle(Mathx.Up, propTurn * MathF.PI / 180f), prop.LocalRotation);
    }

    private static void AssertRotation(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.9999f, $"expected {expected}, got {actual}");
    }
}
