namespace Ridgeline.Engine.Audio;

/// <summary>
/// One sound being heard: a source's own clip (<see cref="IsOneShot"/> false) or a one-shot played through it. The
/// model moves <see cref="Position"/> with game time; an output mixes the voice from its own cursor, started when the
/// voice appeared, so the sound does not stutter with the frame rate.
/// </summary>
public sealed class AudioVoice
{
    private static long nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Id = Interlocked.Increment(ref nextId);
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
    }

    /// <summary>Unique for the run: an output tells a restarted clip from the one it was mixing.</summary>
    public long Id { get; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public float VolumeScale { get; }

    public bool IsOneShot { get; }

    /// <summary>Loops only for the source's own clip with looping on.</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    /// <summary>Seconds into the clip (at the clip's own rate), by game time times the pitch.</summary>
    public double Position { get; internal set; }

    public bool Finished => !Loop && Position >= Clip.Length;
}
