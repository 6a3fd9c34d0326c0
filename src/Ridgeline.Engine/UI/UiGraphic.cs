namespace Ridgeline.Engine.UI;

/// <summary>Something drawn on a canvas. Its component's <see cref="Component.Enabled"/> switch shows or hides the drawing
/// without touching the object (whose children stay shown).</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the drawing stops the mouse from reaching controls under it.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Drawn this frame: enabled, on a shown object, and not fully transparent.</summary>
    public bool IsShown => IsActiveAndEnabled && Color.A > 0f;
}
