/*
 * Checks where interface elements land, in what order they are drawn and which part of them is
 * filled. The scenes are built with UiBuilder, run for a frame and then measured: BoxOf gives one
 * object's box for a given window size, and Arrange fills a list in drawing order with clip boxes.
 * Sizes are written in reference pixels of a 1280x720 window, and the expected boxes are in window
 * pixels. The fill tests need no scene and ask a bare UiImage.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.UI;

public sealed class UiLayoutTests
{
    [Theory]
    // window, expected box of a 100x50 element 10 px in from the top-right corner
    [InlineData(1280, 720, 1170f, 10f, 100f, 50f)]
    [InlineData(2560, 1440, 2340f, 20f, 200f, 100f)]
    [InlineData(1920, 720, 1810f, 10f, 100f, 50f)]   // wider: the element stays on the right edge at scale 1
    [InlineData(1280, 1440, 1170f, 10f, 100f, 50f)]  // taller: scale stays 1, the canvas grows downwards
    public void An_element_anchored_to_a_corner_stays_on_it_and_scales_with_the_window(int w, int h, float x, float y, float bw, float bh)
    {
        SceneObject item = null!;
        using var host = TestHost.Create(scene =>
        {
            var ui = new UiBuilder(scene);
            var canvas = ui.Canvas();
            item = ui.Image(canvas.Object, "Corner", UiPlace.At(UiAnchor.TopRight, -10f, 10f, 100f, 50f), Color.White).Object;
        });
        host.Frames(1);
        // The expected boxes follow the smaller of w / 1280 and h / 720 as the scale. At 2560x1440
        // that is 2, so x = 2560 - 20 - 200 = 2340; at 1920x720 it is 1, so x = 1920 - 10 - 100 =
        // 1810.
        Assert.Equal(new UiBox(x, y, bw, bh), UiLayout.BoxOf(item, w, h));
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_layout_lists_parents_before_children()
    {
        SceneObject panel = null!, bar = null!, hidden = null!;
        using var host = TestHost.Create(scene =>
        {
            var ui = new UiBuilder(scene);
            var canvas = ui.Canvas();
            panel = ui.Panel(canvas.Object, "Panel", UiPlace.Fill(20f)).Object;
            bar = ui.Image(panel, "Bar", UiPlace.Band(-10f, 30f, margin: 5f), Color.Red).Object;
            hidden = ui.Image(panel, "Hidden", UiPlace.Fill(), Color.Red).Object;
            hidden.SetActive(false);
        });
        host.Frames(1);
        // The margin of 20 becomes 40 window pixels on each side, leaving 2560 - 80 = 2480 by 1440
        // - 80 = 1360.
        Assert.Equal(new UiBox(40f, 40f, 2480f, 1360f), UiLayout.BoxOf(panel, 2560, 1440));
        // A band 10 px above the panel's bottom, 5 px in from its sides, in reference pixels times 2.
        Assert.Equal(new UiBox(50f, 1320f, 2460f, 60f), UiLayout.BoxOf(bar, 2560, 1440));

        var list = new List<UiElement>();
        UiLayout.Arrange(host.Scene, 1280, 720, list);
        // The list leaves out the inactive image, and a parent comes before its children so that
        // they are drawn over it.
        Assert.Equal(["Canvas", "Panel", "Bar"], list.Select(e => e.Object.Name));
    }

    [Fact]
    public void Canvases_are_drawn_by_sorting_order()
    {
        using var host = TestHost.Create(scene =>
        {
            var ui = new UiBuilder(scene);
            // The canvases are created out of order on purpose, so creation order cannot pass for
            // sorting order. Middle gives no order and must fall between -1 and 5.
            ui.Canvas("Top", sortingOrder: 5);
            ui.Canvas("Bottom", sortingOrder: -1);
            ui.Canvas("Middle");
        });
        host.Frames(1);
        var list = new List<UiElement>();
        UiLayout.Arrange(host.Scene, 1280, 720, list);
        Assert.Equal(["Bottom", "Middle", "Top"], list.Select(e => e.Object.Name));
    }

    [Fact]
    public void Cards_of_a_strip_slide_with_its_scroll_bar_and_are_cut_to_the_strip()
    {
        UiScrollStrip strip = null!;
        UiScrollbar bar = null!;
        using var host = TestHost.Create(scene =>
        {
            var ui = new UiBuilder(scene);
            var canvas = ui.Canvas().Object;
            bar = ui.Scrollbar(canvas, "Bar", UiPlace.At(UiAnchor.Bottom, 0f, -10f, 600f, 20f));
            strip = ui.ScrollStrip(canvas, "Strip", UiPlace.At(UiAnchor.TopLeft, 0f, 0f, 500f, 300f), bar, new Vector2(200f, 200f), spacing: 20f);
            strip.Padding = 10f;
            for (int i = 0; i < 5; i++) ui.Card(strip, "Card" + i);
        });
        host.Frames(1);
        // 5 cards: 10 + 5*200 + 4*20 + 10 = 1100 wide in a 500 wide window, 600 to slide.
        Assert.Equal(1100f, strip.ContentWidth);
        var card3 = strip.Content!.Children[3];
        // Three cards and gaps precede this one: 10 + 3 * (200 + 20) = 670. The y of 50 centres a
        // 200 high card in the 300 high strip.
        Assert.Equal(new UiBox(670f, 50f, 200f, 200f), UiLayout.BoxOf(card3, 1280, 720));
        bar.Value = 0.5f;
        // Half of the 600 px of travel moves the card 300 px left, 670 to 370. No frame runs in
        // between, so the box is worked out from the bar's current value.
        Assert.Equal(new UiBox(370f, 50f, 200f, 200f), UiLayout.BoxOf(card3, 1280, 720));

        var list = new List<UiElement>();
        UiLayout.Arrange(host.Scene, 1280, 720, list);
        var placed = list.Single(e => e.Object == card3);
        Assert.Equal(new UiBox(0f, 0f, 500f, 300f), placed.Clip);
        // Card3 spans x 370 to 570 but is cut at 500, so 400 hits it. Card4 starts at 590, so 600
        // lies on the card yet outside the clip, and must miss.
        Assert.True(UiLayout.Hits(placed, new Vector2(400f, 100f)));
        Assert.False(UiLayout.Hits(list.Single(e => e.Object.Name == "Card4"), new Vector2(600f, 100f)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 25f)]
    [InlineData(FillMethod.Horizontal, 1.5f, 100f)]
    [InlineData(FillMethod.Horizontal, -0.5f, 0f)]
    [InlineData(FillMethod.None, 0.25f, 100f)]
    public void A_horizontal_fill_draws_its_share_of_the_width_from_the_left(FillMethod method, float amount, float width)
    {
        var img = new UiImage { FillMethod = method, FillAmount = amount };
        // The share is held between 0 and 1, so 1.5 gives the full 100 px and -0.5 gives none.
        // With FillMethod.None the amount is ignored.
        Assert.Equal(new UiBox(10f, 0f, width, 20f), img.FilledPart(new UiBox(10f, 0f, 100f, 20f)));
    }

    [Theory]
    // direction from the centre (x right, y down) and whether a quarter / three-quarter radial fill covers it
    [InlineData(0.1f, -1f, true, true)]    // just right of twelve o'clock
    [InlineData(1f, 0.1f, false, true)]    // just past three o'clock
    [InlineData(-1f, 0f, false, true)]     // nine o'clock (exactly three quarters)
    [InlineData(-1f, -0.1f, false, false)] // just before twelve o'clock
    public void A_radial_fill_sweeps_clockwise_from_twelve_oclock(float dx, float dy, bool quarter, bool threeQuarters)
    {
        // Measured clockwise from the top, the four directions are about 6, 96, 270 and 276
        // degrees. A quarter covers up to 90 and three quarters up to 270 inclusive, so the last
        // is outside both.
        Assert.Equal(quarter, new UiImage { FillMethod = FillMethod.Radial, FillAmount = 0.25f }.RadialCovers(dx, dy));
        Assert.Equal(threeQuarters, new UiImage { FillMethod = FillMethod.Radial, FillAmount = 0.75f }.RadialCovers(dx, dy));
    }
}
