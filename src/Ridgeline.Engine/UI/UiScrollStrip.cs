using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// A horizontally scrolled strip of cards (mission cards): the element's rectangle is the window onto the strip, the
/// shown children of <see cref="Content"/> are the cards, laid out left to right, and <see cref="Scrollbar"/>'s value
/// 0 to 1 slides the strip from its start to its end. Cards outside the window are cut off.
/// </summary>
public sealed class UiScrollStrip : Component
{
    /// <summary>The object holding the cards (a child of the strip).</summary>
    public SceneObject? Content { get; set; }

    public UiScrollbar? Scrollbar { get; set; }

    /// <summary>Size of one card in reference pixels; the strip's height centres it.</summary>
    public Vector2 CardSize { get; set; } = new(220f, 300f);

    public float Spacing { get; set; } = 24f;

    public float Padding { get; set; } = 16f;

    /// <summary>Shown cards, in order.</summary>
    public int CardCount
    {
        get
        {
            if (Content == null) return 0;
            // Asked for every card placed every frame: counted by index, so no enumerator is made.
            int n = 0;
            var cards = Content.Children;
            for (int i = 0; i < cards.Count; i++)
                if (cards[i].ActiveSelf && !cards[i].IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>Width of the whole strip in reference pixels.</summary>
    public float ContentWidth
    {
        get
        {
            int n = CardCount;
            return n == 0 ? 0f : 2 * Padding + n * CardSize.X + (n - 1) * Spacing;
        }
    }

    /// <summary>How far the strip is slid to the left for a window of this width (reference pixels).</summary>
    public float ShiftFor(float viewWidth) => MathF.Max(0f, ContentWidth - viewWidth) * (Scrollbar?.Value ?? 0f);

    /// <summary>The rectangle of the shown card at <paramref name="index"/> within the strip's rectangle (reference pixels).</summary>
    public UiBox CardBox(UiBox view, int index) =>
        new(view.X + Padding + index * (CardSize.X + Spacing) - ShiftFor(view.Width),
            view.Y + (view.Height - CardSize.Y) * 0.5f, CardSize.X, CardSize.Y);
}
