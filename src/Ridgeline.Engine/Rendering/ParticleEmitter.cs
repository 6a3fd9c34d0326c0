namespace Ridgeline.Engine.Rendering;

/// <summary>Keeps setting off an effect at its object's position while it is enabled (smoke from a fire, a burning wreck).</summary>
public sealed class ParticleEmitter : Component
{
    private float owed;

    public EffectKind Kind { get; set; } = EffectKind.Smoke;

    /// <summary>Effects set off per second of game time.</summary>
    public float Rate { get; set; } = 4f;

    public float Scale { get; set; } = 1f;

    /// <summary>Whether it emits; off keeps what is already in the air.</summary>
    public bool Playing { get; set; } = true;

    protected internal override void EveryFrame()
    {
        if (!Playing || Rate <= 0f) return;
        owed += Clock.DeltaTime * Rate;
        if (owed <= 0f) return;
        var effects = Scene.Effects;
        var pos = Transform.Position;
        int n = Math.Min((int)owed, 64);
        owed -= (int)owed;
        for (int i = 0; i < n; i++)
            effects.Spawn(Kind, pos + effects.RandomVector() * 0.3f * Scale, Transform.Up, Scale);
    }
}
