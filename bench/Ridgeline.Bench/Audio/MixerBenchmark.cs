using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Bench.Audio;

/// <summary>
/// The mixer's cost per second of output with 64 voices sounding (shots, blasts, footsteps and barks around the
/// listener, near and far, and the music), and what it allocates. Targets: at most 20 ms of mixing per second of output
/// (2% of one core) and nothing allocated. It also prints the levels the mix gives the sounds that matter, in dBFS:
/// the music, a footstep, a rifle shot at 10 m and 200 m and a blast at 50 m.
/// </summary>
public sealed class MixerBenchmark : IBenchmark
{
    public string Name => "mixer";

    private static readonly AudioClip[] Mix =
    [
        SoundBank.Shot(GunSound.Rifle), SoundBank.Explosion, SoundBank.Footstep(Surface.Dirt, 0), SoundBank.Alert(0),
        SoundBank.Shot(GunSound.MachineGun), SoundBank.Footstep(Surface.Gravel, 1), SoundBank.Hurt, SoundBank.Reload,
    ];

    public void Run(BenchContext context)
    {
        var sources = new List<AudioSource>();
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "bench", scene =>
        {
            scene.CreateObject("Ear").Tag = AudioSystem.MainCameraTag;
            var music = scene.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = SoundBank.MusicLoop;
            music.Loop = true;
            music.PlayOnStart = true;
            for (int i = 0; i < 64; i++)
            {
                var o = scene.CreateObject("Speaker " + i);
                o.Transform.Position = new Vector3(MathF.Cos(i) * (2 + 5 * i), 0f, MathF.Sin(i) * (2 + 5 * i));
                var s = o.AddComponent<AudioSource>();
                s.SpatialBlend = 1f;
                sources.Add(s);
            }
        });
        host.Scenes.LoadNow(0);
        host.Step(Clock.StepSeconds);
        var mixer = host.Audio.Mixer;
        var buffer = new float[Mixer.BufferFrames * 2];
        int seconds = context.Quick ? 5 : 30;
        long spent = 0, bytes = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass warms up; the second is measured.
            spent = 0;
            bytes = 0;
            int refills = seconds * Mixer.Rate / Mixer.BufferFrames;
            for (int r = 0; r < refills; r++)
            {
                // Keep 64 voices sounding: every source starts its sound again as the last one rings out.
                for (int i = 0; i < sources.Count; i++)
                    if (r % 20 == i % 20) sources[i].PlayOneShot(Mix[i % Mix.Length], 1f);
                host.Step(Clock.StepSeconds);
                long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
                mixer.Render(buffer, Mixer.BufferFrames);
                spent += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }
        double msPerSecond = spent * 1000.0 / Stopwatch.Frequency / seconds;
        context.Report("mixer-cost-64-voices", msPerSecond, "ms/s");
        context.Report("mixer-alloc", bytes / (double)seconds, "bytes/s");
        context.Target("mixer costs at most 20 ms per second of output with 64 voices", msPerSecond <= 20.0);
        context.Target("mixer allocates nothing", bytes == 0);

        context.Report("mix-level-music-rms", Level(SoundBank.MusicLoop, 0f, rms: true), "dBFS");
        // The player's own walking steps (at the footsteps' walking volume) and a soldier's at 10 m.
        context.Report("mix-level-footstep-peak", Level(SoundBank.Footstep(Surface.Dirt, 0), 0f, rms: false, volume: 0.45f), "dBFS");
        context.Report("mix-level-footstep-10m-peak", Level(SoundBank.Footstep(Surface.Dirt, 0), 10f, rms: false), "dBFS");
        context.Report("mix-level-shot-10m-peak", Level(SoundBank.Shot(GunSound.Rifle), 10f, rms: false), "dBFS");
        context.Report("mix-level-shot-200m-peak", Level(SoundBank.Shot(GunSound.Rifle), 200f, rms: false), "dBFS");
        context.Report("mix-level-blast-50m-peak", Level(SoundBank.Explosion, 50f, rms: false), "dBFS");
    }

    /// <summary>One sound alone through the mixer at a distance in front of the listener (0: not placed): its peak, or
    /// the RMS over a looping clip's first ten seconds.</summary>
    private static double Level(AudioClip clip, float distance, bool rms, float volume = 1f)
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        AudioSource src = null!;
        host.Scenes.Register(0, "level", scene =>
        {
            scene.CreateObject("Ear").Tag = AudioSystem.MainCameraTag;
            var o = scene.CreateObject("Speaker");
            o.Transform.Position = new Vector3(0f, 0f, distance);
            src = o.AddComponent<AudioSource>();
            src.SpatialBlend = distance > 0f ? 1f : 0f;
        });
        host.Scenes.LoadNow(0);
        host.Step(Clock.StepSeconds);
        var mixer = host.Audio.Mixer;
        if (rms)
        {
            src.Clip = clip;
            src.Loop = true;
            src.Play();
        }
        else src.PlayOneShot(clip, volume);
        int frames = rms ? 10 * Mixer.Rate : (int)(clip.Length * Mixer.Rate) + Mixer.BufferFrames;
        var x = new float[frames * 2];
        mixer.Render(x, frames);
        double sum = 0, peak = 0;
        foreach (var v in x)
        {
            sum += v * (double)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        var level = rms ? Math.Sqrt(sum / x.Length) : peak;
        return 20 * Math.Log10(Math.Max(level, 1e-9));
    }
}
