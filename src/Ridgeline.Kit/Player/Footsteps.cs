using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Kit;

/// <summary>Plays the player's footsteps as the walker's strides fall, softer crouched or prone, and a thump on landing.</summary>
public sealed class Footsteps : Component
{
    public AudioSource? Source;
    public float Volume = 0.45f;

    private PlayerWalker? walker;
    private int variant;
    private AudioClip[]? dirt, gravel;

    protected override void WhenEnabled()
    {
        walker = GetComponent<PlayerWalker>();
        if (walker == null) return;
        // The step clips are looked up once; a step then costs nothing but the sound.
        dirt ??= Clips(Surface.Dirt);
        gravel ??= Clips(Surface.Gravel);
        walker.Footstep += Step;
        walker.Landed += Land;
    }

    protected override void WhenDisabled()
    {
        if (walker == null) return;
        walker.Footstep -= Step;
        walker.Landed -= Land;
    }

    private void Step(PlayerWalker w)
    {
        variant = (variant + 1 + (int)(Host.Random.Value() * 2f)) % SoundBank.FootstepVariants;
        float v = Volume * (w.Prone ? 0.3f : w.Crouched ? 0.55f : w.Sprinting ? 1.3f : 1f);
        Source?.PlayOneShot(dirt![variant], v);
    }

    private void Land(PlayerWalker w, float speed)
    {
        if (speed < 2f) return;
        Source?.PlayOneShot(gravel![variant], Math.Clamp(speed / 8f, 0.3f, 1f));
    }

    private static AudioClip[] Clips(Surface surface)
    {
        var clips = new AudioClip[SoundBank.FootstepVariants];
        for (int i = 0; i < clips.Length; i++) clips[i] = SoundBank.Footstep(surface, i);
        return clips;
    }
}
