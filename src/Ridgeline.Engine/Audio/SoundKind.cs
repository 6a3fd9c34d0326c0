namespace Ridgeline.Engine.Audio;

/// <summary>What a sound is, which decides how loud it is in the mix, how far it carries and which bus it plays on.</summary>
public enum SoundKind
{
    /// <summary>Follows its source's own distances and plays on the effects bus.</summary>
    Default,
    /// <summary>Buttons and the like: never placed in the world.</summary>
    Ui,
    Music,
    Ambience,
    Footstep,
    /// <summary>Barks, pain and death.</summary>
    Voice,
    /// <summary>Reloads, weapon switches, empty clicks, pickups.</summary>
    Handling,
    Gunshot,
    Explosion,
}

/// <summary>The buses the mix is made of; each has its own level.</summary>
public enum AudioBus { Music, Effects, Voices, Ui }

/// <summary>
/// How a kind of sound is heard: its level in the mix, the distance it is at full level within, how far it carries,
/// and from where on its far sound loses its top (air and hills take the crack out of a distant shot first).
/// </summary>
public readonly record struct SoundRange(float Level, float Reference, float Reach, float DullFrom, AudioBus Bus, bool Placed)
{
    /// <summary>The range of each kind. A placed sound is at full level within <see cref="Reference"/> metres and falls as
    /// reference over distance beyond it, fading to nothing at <see cref="Reach"/>.</summary>
    public static SoundRange Of(SoundKind kind) => kind switch
    {
        SoundKind.Ui => new(1f, 1f, 1f, 0f, AudioBus.Ui, Placed: false),
        SoundKind.Music => new(0.25f, 1f, 1f, 0f, AudioBus.Music, Placed: false),
        SoundKind.Ambience => new(0.2f, 1f, 1f, 0f, AudioBus.Music, Placed: false),
        SoundKind.Footstep => new(1.2f, 2f, 20f, 0f, AudioBus.Effects, Placed: true),
        SoundKind.Voice => new(0.8f, 3f, 60f, 30f, AudioBus.Voices, Placed: true),
        SoundKind.Handling => new(0.7f, 2f, 25f, 0f, AudioBus.Effects, Placed: true),
        SoundKind.Gunshot => new(0.75f, 12f, 600f, 40f, AudioBus.Effects, Placed: true),
        SoundKind.Explosion => new(1f, 60f, 900f, 80f, AudioBus.Effects, Placed: true),
        _ => new(1f, 0f, 0f, 0f, AudioBus.Effects, Placed: true),
    };

    /// <summary>Distance fall-off, 1 near to 0 far: reference over distance past the reference, fading the last tenth
    /// of the reach so a sound does not cut out there.</summary>
    public static float Falloff(float distance, float reference, float reach) =>
        AudioSystem.Attenuation(distance, reference, reach);

    /// <summary>The low-pass cutoff (Hz) of a placed sound at this distance: open up close, falling with distance past
    /// <see cref="DullFrom"/> to a far rumble.</summary>
    public float CutoffAt(float distance)
    {
        if (DullFrom <= 0f || distance <= DullFrom) return 20000f;
        return MathF.Max(500f, 16000f * MathF.Pow(DullFrom / distance, 1.6f));
    }
}
