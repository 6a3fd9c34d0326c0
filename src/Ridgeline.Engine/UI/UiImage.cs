using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.UI;

/// <summary>How much of an image is drawn.</summary>
public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge, <see cref="UiImage.FillAmount"/> of the width.</summary>
    Horizontal,

    /// <summary>A sector clockwise from twelve o'clock, <see cref="UiImage.FillAmount"/> of the full turn.</summary>
    Radial,
}

/// <summary>A filled rectangle, tinted picture or partly filled bar (health bar, level steps, loading ring).</summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1f;

    public Texture? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The drawn fraction, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner rounding in reference pixels (panels and buttons), 0 for square.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline drawn inside the edge, or transparent for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>
    /// The part of the rectangle that a horizontal fill draws; the whole rectangle otherwise (a radial fill is cut by
    /// angle, see <see cref="RadialCovers"/>).
    /// </summary>
    public UiBox FilledPart(UiBox box) =>
        FillMethod == FillMethod.Horizontal ? box with { Width = box.Width * fillAmount } : box;

    /// <summary>Whether a radial fill covers the direction from the centre to a point (x right, y down).</summary>
    public bool RadialCovers(float dx, float dy)
    {
        if (fillAmount >= 1f) return true;
        if (fillAmount <= 0f) return false;
        // Clockwise from twelve o'clock on a y-down screen.
        var turn = MathF.Atan2(dx, -dy) / (2f * MathF.PI);
        if (turn < 0f) turn += 1f;
        return turn <= fillAmount;
    }
}
