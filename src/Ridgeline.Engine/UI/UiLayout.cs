using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>One placed element of a canvas: its object, its rectangle in window pixels, the rectangle it is cut to, and the canvas scale.</summary>
public readonly record struct UiElement(SceneObject Object, UiBox Box, UiBox Clip, float Scale, Canvas Canvas);

/// <summary>
/// Places the elements of the shown canvases for a window size. Both the drawing and the mouse use it, so what is
/// hit is what is drawn. Order: canvases by sorting order (scene order among equals), each in scene order (a parent
/// before its children, so children are drawn over it).
/// </summary>
public static class UiLayout
{
    /// <summary>Fills <paramref name="into"/> with every shown element of the scene's canvases (cleared first).</summary>
    public static void Arrange(Scene scene, int width, int height, List<UiElement> into)
    {
        into.Clear();
        // The pointer and the drawing arrange every frame: the shown canvases go into a list kept for the purpose.
        var order = shownCanvases ??= new List<Canvas>();
        order.Clear();
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) order.Add(canvases[i]);
        // Stable by sorting order (an insertion sort keeps scene order among equals; there are only a few canvases).
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            for (; j >= 0 && order[j].SortingOrder > c.SortingOrder; j--) order[j + 1] = order[j];
            order[j + 1] = c;
        }
        for (int i = 0; i < order.Count; i++) Arrange(order[i], width, height, into);
        order.Clear();
    }

    // One per thread: headless hosts of parallel test runs arrange at the same time.
    [ThreadStatic] private static List<Canvas>? shownCanvases;

    /// <summary>Appends the shown elements of one canvas.</summary>
    public static void Arrange(Canvas canvas, int width, int height, List<UiElement> into)
    {
        var k = canvas.ScaleFor(width, height);
        var size = canvas.SizeFor(width, height);
        var root = new UiBox(0f, 0f, size.X, size.Y);
        var screen = new UiBox(0f, 0f, width, height);
        into.Add(new UiElement(canvas.Object, screen, screen, k, canvas));
        var children = canvas.Object.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root, screen, k, canvas, into);
    }

    /// <summary>The window-pixel rectangle of an element (a walk up to its canvas), or null when it is not under a canvas.</summary>
    public static UiBox? BoxOf(SceneObject obj, int width, int height)
    {
        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            canvas = o.GetComponent<Canvas>();
            if (canvas != null) break;
            chain.Add(o);
        }
        if (canvas == null) return null;
        var k = canvas.ScaleFor(width, height);
        var size = canvas.SizeFor(width, height);
        var box = new UiBox(0f, 0f, size.X, size.Y);
        for (int i = chain.Count - 1; i >= 0; i--) box = Place(chain[i], box);
        return box.Scaled(k);
    }

    private static void Visit(SceneObject o, UiBox parent, UiBox clip, float k, Canvas canvas, List<UiElement> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var box = Place(o, parent);
        var screenBox = box.Scaled(k);
        into.Add(new UiElement(o, screenBox, clip, k, canvas));
        var strip = o.GetComponent<UiScrollStrip>();
        var childClip = strip != null ? Intersect(clip, screenBox) : clip;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (strip != null && child == strip.Content)
            {
                VisitStrip(strip, child, box, childClip, k, canvas, into);
                continue;
            }
            Visit(child, box, childClip, k, canvas, into);
        }
    }

    private static void VisitStrip(UiScrollStrip strip, SceneObject content, UiBox view, UiBox clip, float k, Canvas canvas, List<UiElement> into)
    {
        if (!content.ActiveSelf || content.IsDestroyed) return;
        into.Add(new UiElement(content, view.Scaled(k), clip, k, canvas));
        int shown = 0;
        var cards = content.Children;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (!card.ActiveSelf || card.IsDestroyed) continue;
            var box = strip.CardBox(view, shown++);
            var screenBox = box.Scaled(k);
            into.Add(new UiElement(card, screenBox, clip, k, canvas));
            var children = card.Children;
            for (int j = 0; j < children.Count; j++) Visit(children[j], box, clip, k, canvas, into);
        }
    }

    private static UiBox Place(SceneObject o, UiBox parent)
    {
        if (o.Parent != null && o.Parent.Parent?.GetComponent<UiScrollStrip>() is { } strip && strip.Content == o.Parent)
        {
            // A card: placed by its strip, not by its own rectangle.
            var view = parent;
            int index = 0;
            var cards = o.Parent.Children;
            for (int i = 0; i < cards.Count && cards[i] != o; i++)
                if (cards[i].ActiveSelf && !cards[i].IsDestroyed) index++;
            return strip.CardBox(view, index);
        }
        var rect = o.GetComponent<UiRect>();
        return rect != null ? rect.Within(parent) : parent;
    }

    private static UiBox Intersect(UiBox a, UiBox b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bt = MathF.Min(a.Bottom, b.Bottom);
        return new UiBox(x, y, MathF.Max(0f, r - x), MathF.Max(0f, bt - y));
    }

    /// <summary>Whether a window point is inside an element and its cut.</summary>
    public static bool Hits(in UiElement e, Vector2 p) => e.Box.Contains(p) && e.Clip.Contains(p);
}
