using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>A placement for <see cref="UiBuilder"/>: anchors and offsets of a <see cref="UiRect"/> in one value.</summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax, Vector2 Pivot)
{
    /// <summary>The whole parent less a margin.</summary>
    public static UiPlace Fill(float margin = 0f) =>
        new(Vector2.Zero, Vector2.One, new Vector2(margin), new Vector2(-margin), new Vector2(0.5f));

    /// <summary>A <paramref name="width"/> x <paramref name="height"/> element whose matching corner or edge sits at (x, y) from the parent's anchor point (x right, y down).</summary>
    public static UiPlace At(UiAnchor anchor, float x, float y, float width, float height)
    {
        var a = UiRect.AnchorPoint(anchor);
        var size = new Vector2(width, height);
        var min = new Vector2(x, y) - size * a;
        return new(a, a, min, min + size, a);
    }

    /// <summary>A band across the parent's full width at a distance from its top (negative: from its bottom).</summary>
    public static UiPlace Band(float top, float height, float margin = 0f) =>
        top >= 0
            ? new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(margin, top), new Vector2(-margin, top + height), new Vector2(0.5f, 0f))
            : new(new Vector2(0f, 1f), Vector2.One, new Vector2(margin, top - height), new Vector2(-margin, top), new Vector2(0.5f, 1f));

    public void ApplyTo(UiRect r)
    {
        r.AnchorMin = AnchorMin;
        r.AnchorMax = AnchorMax;
        r.OffsetMin = OffsetMin;
        r.OffsetMax = OffsetMax;
        r.Pivot = Pivot;
    }
}
