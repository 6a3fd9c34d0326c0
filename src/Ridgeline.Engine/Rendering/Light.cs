namespace Ridgeline.Engine.Rendering;

public enum LightKind
{
    /// <summary>A sun: parallel light along the object's forward axis.</summary>
    Directional,

    /// <summary>A lamp, flash or fire: light from the object's position fading out at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light. The strongest few point lights near the view are drawn each frame; an intensity of 0 is off.</summary>
public sealed class Light : Component
{
    private float intensity = 1f;
    private float range = 10f;

    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness, 0 and up (negative is taken as 0).</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Reach of a point light in metres.</summary>
    public float Range
    {
        get => range;
        set => range = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>On, shown and bright enough to matter.</summary>
    public bool IsLit => intensity > 0f && IsActiveAndEnabled;
}
