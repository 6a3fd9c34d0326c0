using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Tests.Input;

public sealed class InputAllocationTests
{
    /// <summary>Every frame of play reads the movement and look axes several times; the reads make no garbage.</summary>
    [Fact]
    public void Reading_the_named_axes_allocates_nothing()
    {
        var input = new InputState();
        input.SetKey("W", true);
        input.SetAxis("PadLeftX", 0.25f);
        input.MouseDelta = new Vector2(4f, -2f);
        var names = input.Bindings.Axes.Keys.ToArray();
        float sum = 0f;
        foreach (var n in names) sum += input.Axis(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            foreach (var n in names) sum += input.Axis(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sum));
        Assert.Equal(1f, input.Axis("MoveY"));
        Assert.Equal(0.25f, input.Axis("MoveX"));
    }
}
