namespace Ridgeline.Engine.Audio;

/// <summary>
/// One sound being heard: a source's own clip (<see cref="IsOneShot"/> false) or a one-shot played through it. The
/// model moves <see cref="Position"/> with game time; an output mixes the voice from its own cursor, started when the
/// voice appeared, so the sound does not stutter with the frame rate. Voices come from the sound model's pool and are
/// used again once they end, each time under a new <see cref="Id"/>: keep the id, not the object, to follow one sound.
/// </summary>
public sealed class AudioVoice
{
    private static long nextId;

    internal AudioVoice() => Source = null!;

    /// <summary>Takes the voice for a new sound.</summary>
    internal void Begin(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Id = Interlocked.Increment(ref nextId);
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        Position = 0;
    }

    /// <summary>Unique for the run and for each sound the voice plays: an output tells a restarted clip, or a reused
    /// voice, from the one it was mixing.</summary>
    public long Id { get; private set; }

    public AudioSource Source { get; private set; }

    public AudioClip Clip { get; private set; } = null!;

    public float VolumeScale { get; private set; }

    public bool IsOneShot { get; private set; }

    /// <summary>Loops only for the source's own clip with looping on.</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    /// <summary>Seconds into the clip (at the clip's own rate), by game time times the pitch.</summary>
    public double Position { get; internal set; }

    public bool Finished => !Loop && Position >= Clip.Length;
}
