using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.State;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// Plays the host's voices on the sound device: a stereo stream mixed here, each voice from its own cursor at its
/// pitch, with its gain and pan from the sound model (listener volume, source volume, distance, spatial blend).
/// Without a device it stays silent after one log line.
/// </summary>
internal sealed unsafe class AudioOutput
{
    private const int Rate = 44100;
    private const int BufferFrames = 2048;

    private sealed class Cursor
    {
        public double Seconds;
        public float Gain = -1f;
        public float Pan;
        public bool Seen;
    }

    private RL.AudioStream stream;
    private bool open, tried;
    private readonly Dictionary<long, Cursor> Cursors = new();
    private readonly float[] Mix = new float[BufferFrames * 2];
    private readonly List<long> Gone = new();

    // Cursors of voices that ended, kept for the next ones so mixing allocates nothing while the game plays.
    private readonly Stack<Cursor> Spare = new();

    /// <summary>Opens the sound device; on failure the game runs silent.</summary>
    public void Open(DebugLog? log)
    {
        if (tried) return;
        tried = true;
        if (!DeviceLikely())
        {
            log?.Write("no sound device found: playing silently");
            return;
        }
        try
        {
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady())
            {
                log?.Write("no sound device could be opened: playing silently");
                return;
            }
            RL.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = RL.Raylib.LoadAudioStream(Rate, 32, 2);
            RL.Raylib.PlayAudioStream(stream);
            open = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Write("no sound device could be opened: playing silently");
        }
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server to talk to; without either, opening the device only
    /// fills the terminal with the sound library's complaints.
    /// </summary>
    private bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Close()
    {
        if (open)
        {
            RL.Raylib.UnloadAudioStream(stream);
            RL.Raylib.CloseAudioDevice();
        }
        open = false;
        tried = false;
        Cursors.Clear();
    }

    /// <summary>Fills every buffer the device has finished with.</summary>
    public void Frame(Host host)
    {
        if (!tried) Open(host.Log);
        if (!open) return;
        int guard = 0;
        while (RL.Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            MixBuffer(host.Audio);
            // With the window in the background the game is silent, unless the player asked it not to pause then.
            if (!host.Input.HasFocus && SaveKeys.PausesOnFocusLoss(host.Prefs)) Array.Clear(Mix);
            fixed (float* p = Mix) RL.Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    private void MixBuffer(AudioSystem audio)
    {
        Array.Clear(Mix);
        foreach (var c in Cursors.Values) c.Seen = false;
        var voices = audio.Voices;
        for (int n = 0; n < voices.Count; n++)
        {
            var v = voices[n];
            if (!Cursors.TryGetValue(v.Id, out var cur))
            {
                cur = Spare.Count > 0 ? Spare.Pop() : new Cursor();
                cur.Seconds = 0;
                cur.Gain = -1f;
                cur.Pan = 0f;
                Cursors[v.Id] = cur;
            }
            cur.Seen = true;
            var gain = audio.GainAndPan(v, out var pan);
            if (cur.Gain < 0f)
            {
                cur.Gain = gain;
                cur.Pan = pan;
            }
            MixVoice(v, cur, gain, pan);
        }
        Gone.Clear();
        foreach (var (id, c) in Cursors)
            if (!c.Seen) Gone.Add(id);
        foreach (var id in Gone)
            if (Cursors.Remove(id, out var c)) Spare.Push(c);
        // A gentle limiter: loud moments (an explosion over gunfire) bend instead of clipping.
        for (int i = 0; i < Mix.Length; i++)
        {
            var x = Mix[i];
            Mix[i] = x is > 0.8f or < -0.8f ? MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((MathF.Abs(x) - 0.8f) / 0.2f)) : x;
        }
    }

    private void MixVoice(AudioVoice v, Cursor cur, float gain, float pan)
    {
        var clip = v.Clip;
        bool loop = v.Loop;
        double step = v.Source.Pitch / (double)Rate;
        if (!loop && cur.Seconds >= clip.Length) return;
        // Gain and pan glide across the buffer so changes (pause, distance) do not click.
        float g0 = cur.Gain, p0 = cur.Pan;
        float inv = 1f / BufferFrames;
        for (int i = 0; i < BufferFrames; i++)
        {
            float t = i * inv;
            float g = g0 + (gain - g0) * t;
            if (g > 0f)
            {
                float p = p0 + (pan - p0) * t;
                var s = clip.SampleAt(cur.Seconds, loop) * g;
                // Equal-power pan, centred at full level on both sides.
                var angle = (p + 1f) * MathF.PI * 0.25f;
                Mix[2 * i] += s * MathF.Cos(angle) * 1.4142f;
                Mix[2 * i + 1] += s * MathF.Sin(angle) * 1.4142f;
            }
            cur.Seconds += step;
            if (loop && cur.Seconds >= clip.Length) cur.Seconds -= clip.Length;
            else if (!loop && cur.Seconds >= clip.Length) break;
        }
        cur.Gain = gain;
        cur.Pan = pan;
    }
}
