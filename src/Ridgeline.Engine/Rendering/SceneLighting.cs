namespace Ridgeline.Engine.Rendering;

/// <summary>
/// The look of a scene's air and sky: ambient light, distance fog and the sky's colours. The sun is the first lit
/// directional <see cref="Light"/>; without one, <see cref="FallbackSunColor"/> shines from above.
/// </summary>
public sealed class SceneLighting : ISceneService
{
    /// <summary>Light that reaches every surface, also those facing away from the sun.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.44f, 0.46f);

    public Color FogColor { get; set; } = new(0.70f, 0.72f, 0.70f);

    /// <summary>Distance where fog begins, in metres.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance where fog hides everything (nothing beyond it is drawn).</summary>
    public float FogEnd { get; set; } = 320f;

    public bool FogEnabled { get; set; } = true;

    /// <summary>Sky colour overhead.</summary>
    public Color SkyTop { get; set; } = new(0.42f, 0.55f, 0.68f);

    /// <summary>Sky colour at the horizon (usually close to the fog).</summary>
    public Color SkyHorizon { get; set; } = new(0.74f, 0.76f, 0.72f);

    /// <summary>Colour below the horizon, where no ground is drawn.</summary>
    public Color SkyGround { get; set; } = new(0.48f, 0.47f, 0.40f);

    public Color FallbackSunColor { get; set; } = new(1f, 0.96f, 0.86f);
}
