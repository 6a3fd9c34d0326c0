namespace Ridgeline.Engine.UI;

/// <summary>A bar filled from the left by <see cref="Value"/> 0 to 1 (loading, health): drives the fill image it owns.</summary>
public sealed class UiProgressBar : Component
{
    private float value;

    /// <summary>The horizontally filled image that shows the value.</summary>
    public UiImage? Fill { get; set; }

    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Fill != null) Fill.FillAmount = this.value;
        }
    }
}
