using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>Nine anchor points of a parent rectangle (the pivot of a placed rectangle is the same point of itself).</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Where a user-interface element sits in its parent's rectangle (the nearest ancestor with a <see cref="UiRect"/>,
/// else the canvas). The corners are the anchors (fractions 0 to 1 of the parent, x right, y down) moved by the
/// offsets (reference pixels). Anchors that differ stretch the element with the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; }
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }

    /// <summary>The point of the element that <see cref="Place"/> positions (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public UiRect Fill(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(margin, margin);
        OffsetMax = new Vector2(-margin, -margin);
        return this;
    }

    /// <summary>
    /// A fixed-size element whose pivot sits at <paramref name="position"/> from an anchor point of the parent;
    /// the pivot is the same point of the element (TopRight anchors the element's top-right corner).
    /// </summary>
    public UiRect Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var a = AnchorPoint(anchor);
        AnchorMin = AnchorMax = a;
        Pivot = a;
        OffsetMin = position - size * a;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Stretches between two anchor points with the given offsets.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    /// <summary>The size when the parent has the given size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + OffsetMax - OffsetMin;

    /// <summary>This element's rectangle inside a parent rectangle, in the parent's units.</summary>
    public UiBox Within(UiBox parent)
    {
        var size = new Vector2(parent.Width, parent.Height);
        var min = new Vector2(parent.X, parent.Y) + AnchorMin * size + OffsetMin;
        var max = new Vector2(parent.X, parent.Y) + AnchorMax * size + OffsetMax;
        return new UiBox(min.X, min.Y, MathF.Max(0f, max.X - min.X), MathF.Max(0f, max.Y - min.Y));
    }

    public static Vector2 AnchorPoint(UiAnchor anchor) => new((int)anchor % 3 * 0.5f, (int)anchor / 3 * 0.5f);
}
