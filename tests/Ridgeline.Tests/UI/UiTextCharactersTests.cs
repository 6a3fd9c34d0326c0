/*
 * Checks that a UiText can be set from a string or from a span of characters and reads back the
 * same through Text and Characters, without allocating on repeated span writes or sharing its
 * buffer with a copy.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.UI;

public sealed class UiTextCharactersTests
{
    /// <summary>A count written as characters reads back as text, changes without garbage, and a copy of the text
    /// does not share the original's buffer.</summary>
    [Fact]
    public void Text_written_as_characters_reads_back_and_copies_stand_alone()
    {
        UiText count = null!;
        using var host = TestHost.Create(scene => count = scene.CreateObject("Count").AddComponent<UiText>());
        host.Frames(1);
        count.SetText("30 / 120");
        Assert.Equal("30 / 120", count.Text);
        Assert.Equal("30 / 120", count.Characters.ToString());

        Span<char> chars = stackalloc char[8];
        "29 / 120".AsSpan().CopyTo(chars);
        count.SetText(chars);
        // Counting starts after one span write of the same length, so any first-time buffer growth
        // is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The last pass has i = 99, and 99 % 10 = 9, which leaves "29 / 120" for the check
            // below.
            chars[1] = (char)('0' + i % 10);
            count.SetText(chars);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("29 / 120", count.Text);

        var copy = count.Object.CopyAt(System.Numerics.Vector3.Zero).GetComponent<UiText>()!;
        count.SetText("1 / 0");
        Assert.Equal("29 / 120", copy.Text);
        copy.SetText("7 / 7");
        Assert.Equal("1 / 0", count.Text);

        count.Text = "RELOADING";
        Assert.Equal("RELOADING", count.Characters.ToString());
    }
}
