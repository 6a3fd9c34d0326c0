using System.Numerics;

namespace Ridgeline.Engine.Audio;

/// <summary>
/// Mixes the host's sound into stereo samples at <see cref="Rate"/>, for the sound device and for a capture file alike.
/// Every sound the game starts goes through a start queue, so a click that starts and ends between two refills is
/// still played from its first sample; a voice leaves the mix only once its last sample has been mixed (or, for a
/// source's own clip, when it is stopped, with a short fade). Each voice plays on a bus (music, effects, voices, UI)
/// with the bus's level; the music ducks a few dB under loud effects, and a limiter on the whole mix keeps the loudest
/// moments under full scale without bending the quiet ones. Runs on the game's thread, between steps.
/// </summary>
public sealed class Mixer
{
    public const int Rate = 44100;

    /// <summary>The frames the mixer renders at most in one go (the device's refill).</summary>
    public const int BufferFrames = 2048;

    /// <summary>Voices heard at once; past this the oldest one-shot gives way.</summary>
    public const int MaxVoices = AudioSystem.MaxOneShots + 16;

    /// <summary>The peak the limiter keeps the mix under.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>How far the music ducks under loud effects, as a gain (about -5 dB).</summary>
    public const float DuckGain = 0.56f;

    private readonly AudioSystem audio;
    private readonly Queue<Request> queue = new(64);
    private readonly List<Voice> voices = new(MaxVoices);
    private readonly Stack<Voice> spare = new(MaxVoices);
    private readonly float[] music = new float[BufferFrames * 2];
    private readonly float[] effects = new float[BufferFrames * 2];
    private float master = -1f, duck = 1f, effectsEnvelope, limiterEnvelope;

    private readonly record struct Request(AudioVoice? Voice, AudioSource? Source, AudioClip? Clip, float VolumeScale, bool OneShot, long Id, bool Stop);

    private sealed class Voice
    {
        public long Id;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public float VolumeScale;
        public bool OneShot;
        public double Cursor;
        public float Gain = -1f, Pan;
        public Vector3 Where;
        public float Pitch = 1f, Blend, MinDistance, MaxDistance;
        public bool Loop, Stopping;
        public float Low;
    }

    internal Mixer(AudioSystem audio)
    {
        this.audio = audio;
        // Every voice made up front, so a fire fight allocates nothing.
        for (int i = 0; i < MaxVoices; i++) spare.Push(new Voice());
        // What already sounds when the output comes (the scene's music and ambience started with it) is mixed too.
        foreach (var v in audio.Voices) Started(v);
    }

    /// <summary>Voices being mixed now (tests and the console).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Sounds started and not yet taken into the mix.</summary>
    public int Queued => queue.Count;

    /// <summary>Told of every sound as it is taken into the mix, with the output frame it starts at and its distance
    /// from the listener in metres (0 for a sound not placed in the world): a capture's cues.</summary>
    public Action<AudioClip, long, float>? Taken { get; set; }

    /// <summary>Frames mixed so far.</summary>
    public long FramesMixed { get; private set; }

    internal void Started(AudioVoice v) =>
        queue.Enqueue(new Request(v, v.Source, v.Clip, v.VolumeScale, v.IsOneShot, v.Id, Stop: false));

    internal void Stopped(AudioVoice v) => queue.Enqueue(new Request(null, null, null, 0f, false, v.Id, Stop: true));

    /// <summary>Mixes the next <paramref name="frames"/> frames into <paramref name="stereo"/> (left, right, ...).</summary>
    public void Render(Span<float> stereo, int frames)
    {
        if (stereo.Length < frames * 2) throw new ArgumentException("the buffer is shorter than the frames asked for", nameof(stereo));
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BufferFrames, frames - done);
            RenderBlock(stereo.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        TakeQueue();
        var m = music.AsSpan(0, frames * 2);
        var e = effects.AsSpan(0, frames * 2);
        m.Clear();
        e.Clear();
        var ear = audio.Listener;
        Vector3 earAt = ear?.Position ?? Vector3.Zero, earRight = ear?.Right ?? Vector3.UnitX;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            Follow(v);
            var range = SoundRange.Of(v.Clip.Kind);
            var gain = TargetGain(v, range, earAt, earRight, ear != null, out var pan, out var cutoff);
            var bus = range.Bus;
            gain *= audio.BusLevel(bus);
            if (MixVoice(v, bus == AudioBus.Music ? m : e, frames, gain, pan, cutoff))
            {
                voices.RemoveAt(i--);
                spare.Push(v);
            }
        }

        // Loud effects duck the music; the whole is scaled by the listener volume, gliding so a pause fades, then limited.
        float target = audio.ListenerVolume;
        if (master < 0f) master = target;
        // Down slowly enough for a pause to fade, up quickly so a resume's click is not swallowed by the fade-in.
        float masterStep = 1f - MathF.Exp(-1f / ((target < master ? 0.03f : 0.001f) * Rate));
        float envRelease = MathF.Exp(-1f / (0.25f * Rate));
        float duckStep = 1f - MathF.Exp(-1f / (0.08f * Rate));
        float limRelease = MathF.Exp(-1f / (0.12f * Rate));
        for (int i = 0; i < frames; i++)
        {
            float l = e[2 * i], r = e[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            effectsEnvelope = MathF.Max(peak, effectsEnvelope * envRelease);
            float duckTo = effectsEnvelope > 0.3f ? DuckGain : 1f;
            duck += (duckTo - duck) * duckStep;
            master += (target - master) * masterStep;
            l = (l + m[2 * i] * duck) * master;
            r = (r + m[2 * i + 1] * duck) * master;
            float p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            limiterEnvelope = MathF.Max(p, limiterEnvelope * limRelease);
            float g = limiterEnvelope > Ceiling ? Ceiling / limiterEnvelope : 1f;
            output[2 * i] = l * g;
            output[2 * i + 1] = r * g;
        }
        FramesMixed += frames;
    }

    /// <summary>Starts and stops what the game asked for since the last block, in the order it asked.</summary>
    private void TakeQueue()
    {
        while (queue.TryDequeue(out var q))
        {
            if (q.Stop)
            {
                foreach (var v in voices)
                    if (v.Id == q.Id) v.Stopping = true;
                continue;
            }
            if (voices.Count >= MaxVoices && !GiveWay()) continue;
            var voice = spare.Count > 0 ? spare.Pop() : new Voice();
            voice.Id = q.Id;
            voice.Source = q.Source!;
            voice.Clip = q.Clip!;
            voice.VolumeScale = q.VolumeScale;
            voice.OneShot = q.OneShot;
            voice.Cursor = 0;
            voice.Gain = -1f;
            voice.Pan = 0f;
            voice.Stopping = false;
            voice.Loop = false;
            voice.Low = 0f;
            voice.Where = q.Source!.Object.IsDestroyed ? Vector3.Zero : q.Source.Transform.Position;
            voice.Pitch = q.Source.Pitch;
            voice.Blend = q.Source.SpatialBlend;
            voice.MinDistance = q.Source.MinDistance;
            voice.MaxDistance = q.Source.MaxDistance;
            voices.Add(voice);
            if (Taken != null)
            {
                var ear = audio.Listener;
                bool placed = SoundRange.Of(voice.Clip.Kind).Placed && voice.Blend > 0f && ear != null;
                Taken(voice.Clip, FramesMixed, placed ? Vector3.Distance(voice.Where, ear!.Position) : 0f);
            }
        }
    }

    // The oldest one-shot leaves for a new sound; false when every voice is a source's own clip.
    private bool GiveWay()
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (!voices[i].OneShot) continue;
            spare.Push(voices[i]);
            voices.RemoveAt(i);
            return true;
        }
        return false;
    }

    // A voice follows its source while the source is there; once it is gone the sound rings out where it was.
    private static void Follow(Voice v)
    {
        var s = v.Source;
        if (s.Object.IsDestroyed) return;
        v.Where = s.Transform.Position;
        v.Pitch = s.Pitch;
        v.Blend = s.SpatialBlend;
        v.MinDistance = s.MinDistance;
        v.MaxDistance = s.MaxDistance;
        if (!v.OneShot) v.Loop = s.Loop;
    }

    private float TargetGain(Voice v, SoundRange range, Vector3 earAt, Vector3 earRight, bool hasEar, out float pan, out float cutoff)
    {
        pan = 0f;
        cutoff = 20000f;
        if (v.Stopping) return 0f;
        float gain = v.Source.Volume * v.VolumeScale * range.Level;
        if (gain <= 0f || !range.Placed || v.Blend <= 0f || !hasEar) return gain;
        var offset = v.Where - earAt;
        var distance = offset.Length();
        // A sound of its own kind carries by its kind; a sound without one by its source's distances.
        var placed = v.Clip.Kind == SoundKind.Default
            ? AudioSystem.Attenuation(distance, v.MinDistance, v.MaxDistance)
            : SoundRange.Falloff(distance, range.Reference, range.Reach);
        if (distance > 1e-4f) pan = Vector3.Dot(offset / distance, earRight) * v.Blend;
        cutoff = range.CutoffAt(distance * v.Blend);
        return gain * (1f - v.Blend + v.Blend * placed);
    }

    /// <summary>Adds one voice into a bus for a block; true when the voice has played its last sample (or faded out
    /// after a stop) and leaves the mix.</summary>
    private static bool MixVoice(Voice v, Span<float> into, int frames, float gain, float pan, float cutoff)
    {
        var samples = v.Clip.Samples;
        int n = samples.Length;
        if (n == 0) return true;
        if (v.Gain < 0f)
        {
            v.Gain = gain;
            v.Pan = pan;
        }
        double step = v.Clip.SampleRate * (double)v.Pitch / Rate;
        float g0 = v.Gain, p0 = v.Pan;
        if (g0 <= 0f && gain <= 0f)
        {
            // Out of earshot (or paused): the sound moves on unheard.
            v.Cursor += step * frames;
            if (v.Loop && !v.Stopping) v.Cursor %= n;
            return v.Stopping || v.Cursor >= n;
        }
        // A stop fades over a few milliseconds rather than the whole block, so it neither clicks nor lingers.
        int glide = v.Stopping ? Math.Min(frames, 256) : frames;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        bool filtered = cutoff < 19000f;
        float low = v.Low;
        double cursor = v.Cursor;
        bool loop = v.Loop && !v.Stopping;
        bool ended = false;
        // Equal-power pan, centred at full level on both sides. Each side's gain is worked out at both ends of the
        // glide and moved on by a step per frame.
        float left = g0 * MathF.Cos((p0 + 1f) * MathF.PI * 0.25f) * 1.4142f, right = g0 * MathF.Sin((p0 + 1f) * MathF.PI * 0.25f) * 1.4142f;
        float leftEnd = gain * MathF.Cos((pan + 1f) * MathF.PI * 0.25f) * 1.4142f, rightEnd = gain * MathF.Sin((pan + 1f) * MathF.PI * 0.25f) * 1.4142f;
        float dl = (leftEnd - left) / glide, dr = (rightEnd - right) / glide;
        for (int i = 0; i < frames; i++)
        {
            if (i == glide)
            {
                left = leftEnd;
                right = rightEnd;
                dl = dr = 0f;
            }
            int k = (int)cursor;
            float f = (float)(cursor - k);
            float x0 = samples[k];
            float x1 = k + 1 < n ? samples[k + 1] : loop ? samples[0] : 0f;
            float s = x0 + (x1 - x0) * f;
            if (filtered)
            {
                low += a * (s - low);
                s = low;
            }
            into[2 * i] += s * left;
            into[2 * i + 1] += s * right;
            left += dl;
            right += dr;
            cursor += step;
            if (cursor >= n)
            {
                if (loop) cursor -= n;
                else { ended = true; break; }
            }
        }
        v.Cursor = cursor;
        v.Low = low;
        v.Gain = gain;
        v.Pan = pan;
        return ended || (v.Stopping && gain <= 0f);
    }
}
