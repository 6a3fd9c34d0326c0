using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Audio;

/// <summary>What reaches the output: the mixer rendered as the device would (whole refills) or in step through a capture.</summary>
public sealed class MixerTests
{
    private const int StepFrames = Mixer.Rate / 60;

    // A flat clip of a known length: every frame it covers is non-zero, so its length in the output can be counted.
    private static readonly AudioClip Flat = new("flat", Enumerable.Repeat(0.25f, 1000).ToArray(), 22050);

    private static (Host Host, AudioSource Source) World(Action<Scene>? more = null)
    {
        AudioSource src = null!;
        var host = TestHost.Create(scene =>
        {
            var ear = scene.CreateObject("Ear");
            ear.Tag = AudioSystem.MainCameraTag;
            src = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            more?.Invoke(scene);
        });
        host.Frames(1);
        _ = host.Audio.Mixer;
        return (host, src);
    }

    private static float[] Refill(Host host, int frames = Mixer.BufferFrames)
    {
        var buffer = new float[frames * 2];
        host.Audio.Mixer.Render(buffer, frames);
        return buffer;
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    /// <summary>Runs the host for a number of steps with the mixer pumped in step into a capture, and reads the capture back.</summary>
    private static float[] Capture(Host host, int steps, Action<int>? atStep = null)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ridgeline-mix-{Guid.NewGuid():N}.wav");
        try
        {
            using (var capture = new AudioCapture(path))
            {
                var pump = new SoundPump(host, capture);
                for (int i = 0; i < steps; i++)
                {
                    atStep?.Invoke(i);
                    host.Frames(1);
                    pump.Frame();
                }
            }
            return WavFile.Read(path);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_click_started_and_over_between_two_refills_is_played_whole()
    {
        var (host, src) = World();
        using var _ = host;
        Assert.Equal(0f, Peak(Refill(host)));
        src.PlayOneShot(SoundBank.Click, 1f);
        // The game runs on past the click's whole length before the device asks for more.
        host.Frames(6);
        Assert.Equal(0, host.Audio.CountPlaying("click"));
        var heard = Refill(host);
        Assert.True(Peak(heard) > 0.1f, "the click is in the next refill");
    }

    [Fact]
    public void A_voice_plays_every_sample_from_the_first_however_fast_game_time_runs()
    {
        var (host, src) = World();
        using var _ = host;
        src.PlayOneShot(Flat, 1f);
        host.Frames(120); // two seconds of game time while the output has played nothing
        var all = new List<float>();
        for (int i = 0; i < 3; i++) all.AddRange(Refill(host, 700));
        int first = all.FindIndex(x => x != 0f) / 2, last = all.FindLastIndex(x => x != 0f) / 2;
        Assert.Equal(0, first);
        // 1000 samples at 22050 Hz are 2000 frames at 44100 Hz.
        Assert.Equal(1999, last);
        Assert.Equal(0, host.Audio.Mixer.VoiceCount);
    }

    [Fact]
    public void What_already_sounds_when_the_mixer_comes_is_mixed()
    {
        using var host = TestHost.Create(scene =>
        {
            var bed = scene.CreateObject("Bed").AddComponent<AudioSource>();
            bed.Clip = SoundBank.Ambience(0);
            bed.Loop = true;
            bed.PlayOnStart = true;
        });
        host.Frames(3);
        Assert.False(host.Audio.Mixing);
        Assert.True(Peak(Refill(host)) > 0.001f);
    }

    [Fact]
    public void A_shots_onset_follows_its_trigger_within_one_buffer_and_pause_fades_to_silence()
    {
        var (host, src) = World(scene => scene.CreateObject("Music").AddComponent<AudioSource>());
        using var _ = host;
        var music = host.Scene.Find("Music")!.GetComponent<AudioSource>()!;
        music.Clip = SoundBank.MusicLoop;
        music.Loop = true;
        const int shotAt = 40, pauseAt = 90;
        var x = Capture(host, 150, step =>
        {
            if (step == 0) music.Play();
            if (step == shotAt) src.PlayOneShot(SoundBank.Shot(GunSound.Rifle), 1f);
            if (step == pauseAt) host.Audio.ListenerVolume = 0f;
        });
        // The capture holds every step's share from the host's first step on.
        Assert.Equal(151 * StepFrames, x.Length / 2);

        // The shot is far louder than the music: its first loud frame is its onset.
        int trigger = (shotAt + 1) * StepFrames;
        int onset = Enumerable.Range(trigger - Mixer.BufferFrames, 2 * Mixer.BufferFrames).First(f => MathF.Abs(x[2 * f]) > 0.5f);
        Assert.InRange(onset - trigger, -StepFrames, Mixer.BufferFrames);

        int paused = (pauseAt + 1) * StepFrames;
        Assert.True(Peak(x.AsSpan(2 * (paused - 4 * StepFrames), 8 * StepFrames)) > 0.01f, "music plays up to the pause");
        Assert.True(Peak(x.AsSpan(2 * (paused + 12 * StepFrames))) < 1e-3f, "silent 0.2 s after the pause");
        // A fade, not a cut: no step between neighbouring frames larger than the music makes.
        for (int f = paused - StepFrames; f < paused + 12 * StepFrames; f++)
            Assert.True(MathF.Abs(x[2 * f + 2] - x[2 * f]) < 0.1f, $"a jump at frame {f}");
    }

    [Fact]
    public void Sixteen_soldiers_firing_and_a_blast_close_by_never_clip()
    {
        var speakers = new List<AudioSource>();
        var (host, _) = World(scene =>
        {
            for (int i = 0; i < 16; i++)
            {
                var o = scene.CreateObject($"Soldier {i}");
                o.Transform.Position = new Vector3(MathF.Cos(i) * (3 + i), 0f, MathF.Sin(i) * (3 + i));
                var s = o.AddComponent<AudioSource>();
                s.SpatialBlend = 1f;
                speakers.Add(s);
            }
        });
        using var __ = host;
        var x = Capture(host, 180, step =>
        {
            foreach (var s in speakers)
                if ((step + speakers.IndexOf(s)) % 6 == 0) s.PlayOneShot(SoundBank.Shot(GunSound.Rifle), 1f);
            if (step == 60) speakers[0].PlayOneShot(SoundBank.Explosion, 1f);
        });
        var peak = Peak(x);
        Assert.True(peak > 0.5f && peak <= Mixer.Ceiling + 1e-4f, $"peak {peak}");
    }

    [Theory]
    // kind, near metres, far metres: near must be louder, and the far one is dulled when the kind carries
    [InlineData(SoundKind.Gunshot, 10f, 200f, true)]
    [InlineData(SoundKind.Explosion, 10f, 300f, true)]
    [InlineData(SoundKind.Footstep, 2f, 15f, false)]
    public void A_placed_sound_falls_with_distance_and_loses_its_top_far_away(SoundKind kind, float near, float far, bool carries)
    {
        var r = SoundRange.Of(kind);
        Assert.True(SoundRange.Falloff(near, r.Reference, r.Reach) > SoundRange.Falloff(far, r.Reference, r.Reach));
        Assert.True(SoundRange.Falloff(far, r.Reference, r.Reach) > 0f);
        Assert.Equal(carries, r.CutoffAt(far) < 5000f);
        Assert.Equal(20000f, r.CutoffAt(near));
    }

    [Fact]
    public void Kinds_carry_as_far_as_the_battlefield_needs()
    {
        float At(SoundKind k, float d) { var r = SoundRange.Of(k); return r.Level * SoundRange.Falloff(d, r.Reference, r.Reach); }
        float Loudest(AudioClip c) => c.Samples.Max(MathF.Abs);
        // A blast at 50 m is heard over a footstep close by, footsteps are gone past 20 m, shots still carry at 400 m.
        Assert.True(At(SoundKind.Explosion, 50f) * Loudest(SoundBank.Explosion) > At(SoundKind.Footstep, 1f) * Loudest(SoundBank.Footstep(Surface.Gravel, 0)));
        Assert.Equal(0f, At(SoundKind.Footstep, 21f));
        Assert.True(At(SoundKind.Gunshot, 400f) > 0.01f);
        Assert.False(SoundRange.Of(SoundKind.Ui).Placed);
    }

    [Fact]
    public void A_source_stopped_fades_out_and_a_bus_level_scales_its_bus()
    {
        var (host, src) = World();
        using var _ = host;
        src.Clip = SoundBank.MusicLoop;
        src.Loop = true;
        src.Play();
        Refill(host);
        var full = Peak(Refill(host));
        host.Audio.MusicLevel = 0.5f;
        Refill(host);
        Assert.InRange(Peak(Refill(host)), full * 0.3f, full * 0.7f);
        src.Stop();
        var last = Refill(host);
        Assert.True(Peak(last.AsSpan(0, 64)) > 0f && Peak(last.AsSpan(2 * 400)) == 0f);
        Assert.Equal(0, host.Audio.Mixer.VoiceCount);
    }
}
