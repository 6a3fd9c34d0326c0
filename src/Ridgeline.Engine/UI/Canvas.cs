using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// The root of a user interface drawn over the 3D view. Its rectangle is the whole window; layouts are authored in
/// reference pixels of a 1280x720 screen and scaled by the window's size, so a rectangle anchored to an edge stays on it.
/// Canvases with a higher <see cref="SortingOrder"/> are drawn over (and take the mouse before) lower ones.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1280f, 720f);

    public int SortingOrder { get; set; }

    /// <summary>The screen size the layout was authored for.</summary>
    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;

    /// <summary>Reference pixels to window pixels: the smaller of the two axis ratios, so the whole layout fits.</summary>
    public float ScaleFor(int width, int height) =>
        MathF.Max(1e-4f, MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y));

    /// <summary>The canvas's own size in reference pixels for a window: the reference size widened or heightened to the window's shape.</summary>
    public Vector2 SizeFor(int width, int height)
    {
        var k = ScaleFor(width, height);
        return new Vector2(width / k, height / k);
    }

    protected internal override void EveryFrame() => Host.Ui.RunFrame(Scene);
}
