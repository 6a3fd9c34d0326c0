using Ridgeline.App;
using Ridgeline.Engine;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.App;

public class FrameLoopTests
{
    [Theory]
    // real seconds of each drawn frame, in order -> steps each frame runs
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1f / 120f, 1f / 120f, 1f / 120f, 1f / 120f }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 1f / 30f, 1f / 40f }, new[] { 2, 1 })]
    // a slow frame catches up a few steps and lets the rest go instead of owing it to the next frames
    [InlineData(new[] { 0.2f, 1f / 60f }, new[] { FrameLoop.MaxCatchUpSteps, 1 })]
    [InlineData(new[] { float.NaN, -1f, float.PositiveInfinity, 1f / 60f }, new[] { 0, 0, 0, 1 })]
    public void A_window_runs_whole_steps_from_its_frame_times(float[] frames, int[] steps)
    {
        using var host = TestHost.Create(_ => { });
        var loop = new FrameLoop(host, new HeadlessPlatform());
        Assert.Equal(steps, frames.Select(loop.StepsFor).ToArray());
    }

    [Fact]
    public void A_huge_time_scale_caps_the_physics_steps_of_a_frame_instead_of_hanging()
    {
        using var host = TestHost.Create(_ => { });
        host.Clock.TimeScale = 1e8f;
        host.Step(Clock.StepSeconds);
        Assert.Equal(Clock.MaxPhysicsSteps * Clock.PhysicsStep, host.Clock.FixedTime, 3);
        host.Clock.TimeScale = 1f;
        float before = host.Clock.FixedTime;
        host.Frames(3);
        // What the capped frame let go is not owed to the frames after it.
        Assert.Equal(before + Clock.PhysicsStep * 2, host.Clock.FixedTime, 3);
    }
}
