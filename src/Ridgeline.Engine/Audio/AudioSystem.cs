using System.Numerics;

namespace Ridgeline.Engine.Audio;

/// <summary>
/// The host's sound: every voice being heard, the global listener volume and where the listener stands. The model
/// keeps the game's view of time (a voice here ends after its length in game time, at the end of each frame, which is
/// what <see cref="AudioSource.IsPlaying"/> tells); what is heard is the <see cref="Mixer"/>'s, which takes every sound
/// from a start queue and plays it to its last sample whatever game time does. The bus levels set the mix. Voices are pooled so that gunfire and footsteps cost
/// nothing per shot: at most <see cref="MaxOneShots"/> one-shots sound at once, and a new one past that takes the
/// voice of the oldest one-shot still sounding (in a fire fight the first shots of the volley have mostly rung out).
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The tag of the camera the listener follows by default.</summary>
    public const string MainCameraTag = "MainCamera";

    private readonly Host host;
    /// <summary>One-shots heard at once, enough for a full fire fight with footsteps and barks.</summary>
    public const int MaxOneShots = 64;

    private Mixer? mixer;
    private readonly float[] busLevels = [1f, 1f, 1f, 1f];

    private readonly List<AudioVoice> voices = new(MaxOneShots + 8);
    private readonly Stack<AudioVoice> free = new(MaxOneShots + 8);
    private int oneShots;
    private float listenerVolume = 1f;

    internal AudioSystem(Host host)
    {
        this.host = host;
        for (int i = 0; i < MaxOneShots + 8; i++) free.Push(new AudioVoice());
        host.FrameEnded += Advance;
    }

    /// <summary>The volume of everything heard, 0 to 1 (clamped).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The mixer an output plays from, made by the first output that asks: from then on every sound the game
    /// starts is queued for it.</summary>
    public Mixer Mixer => mixer ??= new Mixer(this);

    /// <summary>Lets the mixer go (an output that found no device and writes no capture): sounds are no longer queued.</summary>
    public void StopMixing() => mixer = null;

    /// <summary>Whether an output mixes this host's sound.</summary>
    public bool Mixing => mixer != null;

    /// <summary>A bus's level, 0 to 1.</summary>
    public float BusLevel(AudioBus bus) => busLevels[(int)bus];

    /// <summary>Sets a bus's level (clamped to 0..1).</summary>
    public void SetBusLevel(AudioBus bus, float level) => busLevels[(int)bus] = float.IsNaN(level) ? 0f : Math.Clamp(level, 0f, 1f);

    /// <summary>The music bus's level (the music and the ambience).</summary>
    public float MusicLevel { get => BusLevel(AudioBus.Music); set => SetBusLevel(AudioBus.Music, value); }

    /// <summary>The effects bus's level (shots, blasts, footsteps, handling).</summary>
    public float EffectsLevel { get => BusLevel(AudioBus.Effects); set => SetBusLevel(AudioBus.Effects, value); }

    /// <summary>The voices bus's level (barks, pain, death).</summary>
    public float VoicesLevel { get => BusLevel(AudioBus.Voices); set => SetBusLevel(AudioBus.Voices, value); }

    /// <summary>The interface bus's level (clicks).</summary>
    public float UiLevel { get => BusLevel(AudioBus.Ui); set => SetBusLevel(AudioBus.Ui, value); }

    /// <summary>Where the player hears from; when not set (or destroyed), the object tagged "MainCamera" of the scene.</summary>
    public Transform? Listener
    {
        get
        {
            if (listener != null && !listener.Object.IsDestroyed && listener.Object.Scene == host.Scene) return listener;
            // The camera found last is kept while it stays the scene's active main camera, so the mixer's refills do
            // not walk the scene.
            if (camera != null && !camera.Object.IsDestroyed && camera.Object.Scene == host.Scene && camera.Object.ActiveInHierarchy
                && camera.Object.Tag == MainCameraTag) return camera;
            camera = host.Scene.FindWithTag(MainCameraTag)?.Transform;
            return camera;
        }
        set => listener = value;
    }

    private Transform? listener, camera;

    /// <summary>The voices being heard now, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Voices of a clip with this name now sounding (tests and the console).</summary>
    public int CountPlaying(string clipName)
    {
        int n = 0;
        foreach (var v in voices)
            if (v.Clip.Name == clipName) n++;
        return n;
    }

    /// <summary>One-shots now sounding, across every source.</summary>
    public int OneShotCount => oneShots;

    /// <summary>Starts a sound on a voice from the pool. A one-shot past <see cref="MaxOneShots"/> takes over the
    /// oldest one-shot's voice; a source's own clip always gets a voice.</summary>
    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        AudioVoice? v = null;
        if (oneShot && oneShots >= MaxOneShots)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                if (!voices[i].IsOneShot) continue;
                v = voices[i];
                voices.RemoveAt(i);
                oneShots--;
                v.Source.Finish(v);
                break;
            }
        }
        v ??= free.Count > 0 ? free.Pop() : new AudioVoice();
        v.Begin(source, clip, volumeScale, oneShot);
        voices.Add(v);
        if (oneShot) oneShots++;
        mixer?.Started(v);
        return v;
    }

    /// <summary>Silences a voice and gives it back to the pool (nothing if it has already ended). A source's own clip
    /// stops in the mix too; a one-shot rings out there to its last sample.</summary>
    internal void Stop(AudioVoice v)
    {
        if (!voices.Remove(v)) return;
        if (!v.IsOneShot) mixer?.Stopped(v);
        Release(v);
    }

    private void Release(AudioVoice v)
    {
        if (v.IsOneShot) oneShots--;
        free.Push(v);
    }

    /// <summary>Moves every voice on by this frame's game time; finished ones leave.</summary>
    private void Advance()
    {
        var dt = host.Clock.DeltaTime;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            v.Position += dt * v.Source.Pitch;
            if (v.Loop && v.Clip.Length > 0f) v.Position %= v.Clip.Length;
            if (!v.Finished) continue;
            voices.RemoveAt(i--);
            v.Source.Finish(v);
            Release(v);
        }
    }

    /// <summary>
    /// How loud a voice is heard (listener volume, source volume, one-shot scale, distance) and where: pan -1 left to
    /// +1 right. A placed sound is at full volume within the source's minimum distance, falls off as the minimum over
    /// the distance beyond it, and is silent past the maximum distance; the spatial blend mixes that with the unplaced sound.
    /// </summary>
    public float GainAndPan(AudioVoice v, out float pan)
    {
        pan = 0f;
        var s = v.Source;
        float gain = listenerVolume * s.Volume * v.VolumeScale;
        if (gain <= 0f || s.SpatialBlend <= 0f) return gain;
        var ear = Listener;
        if (ear == null) return gain;
        var offset = s.Transform.Position - ear.Position;
        var distance = offset.Length();
        var placed = Attenuation(distance, s.MinDistance, s.MaxDistance);
        if (distance > 1e-4f) pan = Vector3.Dot(offset / distance, ear.Right) * s.SpatialBlend;
        return gain * (1f - s.SpatialBlend + s.SpatialBlend * placed);
    }

    /// <summary>Distance fall-off of a placed sound, 1 near to 0 far.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(0.01f, minDistance);
        if (distance >= maxDistance) return 0f;
        if (distance <= min) return 1f;
        // Fade the last tenth of the range to 0 so a sound does not cut out at the maximum distance.
        var fade = Math.Clamp((maxDistance - distance) / (0.1f * MathF.Max(maxDistance - min, 1e-3f)), 0f, 1f);
        return min / distance * fade;
    }
}
