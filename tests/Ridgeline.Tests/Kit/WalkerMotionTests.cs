/*
 * Drives WalkerMotion.Step directly, without a scene or physics, to check speed, stance, jump and
 * lean. The walker's state is a value passed by reference from step to step, while FakeWorld
 * answers the questions about floor, ceiling and wall and keeps the position. Run repeats the step
 * at 60 Hz for a given time, and tests change the fake world between runs to open or close space.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>The walker's rules over a small fake world: flat ground at height 0, an optional ceiling and wall.</summary>
public class WalkerMotionTests
{
    private sealed class FakeWorld : IWalkerWorld
    {
        public Vector3 Position;
        /// <summary>
        /// Infinity stands for no ceiling, and likewise for no wall below.
        /// </summary>
        public float Ceiling = float.PositiveInfinity;
        public float WallRight = float.PositiveInfinity;

        /// <summary>
        /// Returns whether the walker is on the ground after the move. A height of exactly zero
        /// counts as ground, and anything lower is lifted back to it.
        /// </summary>
        public bool Move(Vector3 d)
        {
            Position += d;
            if (Position.Y > 0f) return false;
            Position.Y = 0f;
            return true;
        }

        public bool HasHeadroom(float height) => Position.Y + height <= Ceiling;

        /// <summary>
        /// Limits leaning to the right; offsets to the left are negative and pass.
        /// </summary>
        public bool CanLean(float offset) => offset <= WallRight;
    }

    private static readonly WalkerSettings K = new();
    private const float Dt = 1f / 60f;

    private static void Run(ref WalkerState s, WalkerInput input, FakeWorld world, float seconds)
    {
        for (float t = 0; t < seconds; t += Dt)
        {
            WalkerMotion.Step(ref s, input, 0f, Dt, world, K);
            // A press lasts for one step, while movement, sprint and lean stay held for the whole
            // run. Left set, a press would act as a new one on each step and toggle the stance
            // back and forth. The caller's input is a copy and keeps its flags.
            input.CrouchPressed = input.PronePressed = input.JumpPressed = false;
        }
    }

    [Theory]
    [InlineData(0f, 1f, false, 4.2f)]
    [InlineData(0f, 1f, true, 7f)]
    [InlineData(1f, 0f, true, 4.2f)] // sprinting only runs forward
    [InlineData(0f, -1f, true, 4.2f)]
    public void Speed_builds_up_to_the_stance_speed(float x, float y, bool sprint, float speed)
    {
        var s = WalkerMotion.Initial(K);
        var world = new FakeWorld();
        Run(ref s, new WalkerInput { Move = new Vector2(x, y), SprintHeld = sprint }, world, 0.05f);
        Assert.True(new Vector2(s.Velocity.X, s.Velocity.Z).Length() < speed, "movement accelerates, it does not jump to full speed");
        Run(ref s, new WalkerInput { Move = new Vector2(x, y), SprintHeld = sprint }, world, 1f);
        Assert.Equal(speed, new Vector2(s.Velocity.X, s.Velocity.Z).Length(), 2);
        Assert.Equal(sprint && y > 0f, s.Sprinting);
        Assert.True(s.Footstep || s.StridePhase > 1f);
    }

    [Fact]
    public void Stances_change_height_and_a_low_ceiling_keeps_the_player_down()
    {
        var s = WalkerMotion.Initial(K);
        var world = new FakeWorld();
        Run(ref s, new WalkerInput { PronePressed = true }, world, 1f);
        Assert.Equal(Stance.Prone, s.Stance);
        Assert.Equal(K.ProneHeight, s.BodyHeight);
        Assert.Equal(K.ProneEye, s.EyeHeight, 2);

        world.Ceiling = 1.4f; // room to crouch, not to stand
        // The same press that went prone now asks to rise, and the walker settles for crouching
        // because standing does not fit under 1.4 m.
        Run(ref s, new WalkerInput { PronePressed = true }, world, 1f);
        Assert.Equal(Stance.Crouched, s.Stance);
        Run(ref s, new WalkerInput { CrouchPressed = true }, world, 1f);
        Assert.Equal(Stance.Crouched, s.Stance);
        // Sprinting needs room to stand, so under this ceiling the walker stays out of it.
        Run(ref s, new WalkerInput { Move = Mathx.Forward2, SprintHeld = true }, world, 0.5f);
        Assert.False(s.Sprinting);

        world.Ceiling = float.PositiveInfinity;
        // From a crouch with open space above, the jump key brings the walker up to standing.
        Run(ref s, new WalkerInput { JumpPressed = true }, world, 1f);
        Assert.Equal(Stance.Standing, s.Stance);
        Assert.Equal(K.StandEye, s.EyeHeight, 2);
    }

    [Fact]
    public void A_jump_lands_with_a_dip_that_springs_back()
    {
        var s = WalkerMotion.Initial(K);
        var world = new FakeWorld();
        // Lets the walker settle on the ground before the jump.
        Run(ref s, default, world, 0.1f);
        WalkerMotion.Step(ref s, new WalkerInput { JumpPressed = true }, 0f, Dt, world, K);
        Assert.False(s.Grounded);
        float peak = 0f, landed = 0f, dip = 0f;
        // 120 steps are two seconds, enough for the flight and the spring back. Highest values are
        // kept along the way because the dip has returned to zero by the end.
        for (int i = 0; i < 120; i++)
        {
            WalkerMotion.Step(ref s, default, 0f, Dt, world, K);
            peak = MathF.Max(peak, world.Position.Y);
            landed = MathF.Max(landed, s.LandedSpeed);
            dip = MathF.Max(dip, s.LandingDip);
        }
        Assert.InRange(peak, 0.6f, 1.1f);
        Assert.True(s.Grounded);
        Assert.True(landed > 3f);
        Assert.True(dip > 0.01f);
        Assert.Equal(0f, s.LandingDip, 3);
    }

    [Fact]
    public void Lean_eases_out_stops_at_a_wall_and_not_while_prone()
    {
        var s = WalkerMotion.Initial(K);
        var world = new FakeWorld();
        Run(ref s, new WalkerInput { Lean = -1f }, world, 0.1f);
        Assert.InRange(s.LeanAmount, -0.6f, -0.3f);
        // Reaches exactly -1, so easing ends at the limit instead of creeping towards it.
        Run(ref s, new WalkerInput { Lean = -1f }, world, 0.5f);
        Assert.Equal(-1f, s.LeanAmount);

        world.WallRight = 0.2f;
        Run(ref s, new WalkerInput { Lean = 1f }, world, 1f);
        // Lean amount times reach gives the sideways offset in metres, which must come near the
        // wall at 0.2 without passing it.
        Assert.InRange(s.LeanAmount * K.LeanReach, 0.1f, 0.2f);

        Run(ref s, new WalkerInput { Lean = 1f, PronePressed = true }, world, 1f);
        // Lean is still held here; being prone brings it back to the centre.
        Assert.Equal(0f, s.LeanAmount);
    }
}
