using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.UI;

public sealed class UiPointerAllocationTests
{
    [Fact]
    public void The_pointer_pass_over_a_menu_allocates_nothing_per_frame()
    {
        UiSlider slider = null!;
        using var host = TestHost.Create(scene =>
        {
            var ui = new UiBuilder(scene);
            var canvas = ui.Canvas().Object;
            for (int i = 0; i < 4; i++) ui.Button(canvas, "Button " + i, UiPlace.At(UiAnchor.Top, 0f, 100f + 80f * i, 300f, 60f), "B" + i);
            slider = ui.Slider(canvas, "Volume", UiPlace.At(UiAnchor.Top, 0f, 450f, 400f, 20f), 0.5f);
            var bar = ui.Scrollbar(canvas, "Bar", UiPlace.At(UiAnchor.Bottom, 0f, -40f, 600f, 16f));
            var strip = ui.ScrollStrip(canvas, "Levels", UiPlace.At(UiAnchor.Bottom, 0f, -120f, 800f, 100f), bar, new Vector2(80f, 80f));
            for (int i = 0; i < 6; i++) ui.Card(strip, "Card " + i);
            ui.Canvas("Overlay", 5);
        });
        host.Frames(2);

        // The pointer sweeps down over the buttons and the strip, then drags the slider.
        void Sweep(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Input.MousePosition = new Vector2(640f + (i % 7) * 10f, 80f + (i * 13) % 640);
                host.Frames(1);
            }
            host.Input.MousePosition = new Vector2(640f, 460f);
            host.Input.SetKey("MouseLeft", true);
            host.Frames(1);
            for (int i = 0; i < 20; i++)
            {
                host.Input.MousePosition = new Vector2(500f + i * 10f, 460f);
                host.Frames(1);
            }
            host.Input.SetKey("MouseLeft", false);
            host.Frames(1);
        }

        Sweep(60);
        var value = slider.Value;
        // The fewest bytes of up to three sweeps: the runtime may compile a path anew during one of them (more likely
        // when tests run side by side), but pointer handling that allocates does so in every sweep.
        long fewest = long.MaxValue;
        for (int pass = 0; pass < 3 && fewest != 0; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Sweep(240);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.NotEqual(0.5f, value);
        Assert.Contains(host.Ui.Elements, e => e.Object.Name == "Card 5");
    }
}
