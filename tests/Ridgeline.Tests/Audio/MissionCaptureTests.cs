using System.Globalization;
using Ridgeline.App;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Tests.Audio;

/// <summary>
/// A short fight in mission 1 captured as it would be heard: the briefing's clicks, the player's steps and shots, the
/// soldiers' fire and the drum's blast, a pause and the resume. The same seeded run is captured a second time with only
/// the music bus open, so every sound can be held against the music it plays over.
/// </summary>
public sealed class MissionCaptureTests
{
    private static readonly string[] Script =
    [
        "frames 2", "click Canvas/CutScenePanel/Skip", "wait 1",
        "key W down", "wait 2", "key W up", "key MouseLeft tap", "wait 0.6", "key MouseLeft tap", "wait 0.6",
        "key W down", "wait 1.5", "key W up", "key MouseLeft tap", "wait 1", "detonate-explosives", "wait 2",
        "key MouseLeft tap", "wait 1", "click Canvas/Game_Play/Pause", "wait 1", "click Canvas/PausePanel/Resume", "wait 1",
    ];

    private readonly record struct Cue(long Frame, string Name, SoundKind Kind, float Distance);

    private static (float[] Mix, List<Cue> Cues) Capture(bool musicOnly)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ridgeline-mission-{Guid.NewGuid():N}.wav");
        try
        {
            using (var host = new Host(new HostOptions { Seed = 7 }) { RethrowErrors = true })
            {
                SceneCatalog.RegisterAll(host);
                host.Prefs.SetInt("LevelLoad", 1);
                host.Scenes.LoadNow(MissionScene.Index);
                if (musicOnly) host.Audio.EffectsLevel = host.Audio.VoicesLevel = host.Audio.UiLevel = 0f;
                using var capture = new AudioCapture(path);
                using var platform = new HeadlessPlatform(host, capture);
                var loop = new FrameLoop(host, platform);
                Assert.Equal(0, loop.Run(new ScriptRunner(host, Script, TextWriter.Null), null, oneStepPerFrame: true));
            }
            var cues = File.ReadAllLines(path + ".cues").Select(l => l.Split(' ')).Select(p => new Cue(
                long.Parse(p[0], CultureInfo.InvariantCulture), p[1], Enum.Parse<SoundKind>(p[2]), float.Parse(p[3], CultureInfo.InvariantCulture))).ToList();
            return (WavFile.Read(path), cues);
        }
        finally
        {
            File.Delete(path);
            File.Delete(path + ".cues");
        }
    }

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    [Fact]
    public void Every_click_shot_step_and_blast_is_heard_over_the_music()
    {
        var (mix, cues) = Capture(musicOnly: false);
        var (music, musicCues) = Capture(musicOnly: true);
        Assert.Equal(mix.Length, music.Length);
        Assert.Equal(cues.Select(c => (c.Frame, c.Name)), musicCues.Select(c => (c.Frame, c.Name)));
        Assert.True(mix.Max(MathF.Abs) <= Mixer.Ceiling + 1e-4f);
        Assert.True(Db(Rms(music, 0, music.Length / 2)) > -40, "the music plays");

        // Each sound's peak stands at least 6 dB over the music's peaks while it sounds. Sounds within their carry: every click, the player's own steps, shots and the blast.
        bool Matters(Cue c) => c.Kind is SoundKind.Ui or SoundKind.Gunshot or SoundKind.Explosion
            || (c.Kind == SoundKind.Footstep && c.Distance < 3f);
        var heard = cues.Where(Matters).ToList();
        Assert.Contains(heard, c => c.Kind == SoundKind.Ui);
        Assert.Contains(heard, c => c.Kind == SoundKind.Footstep);
        Assert.Contains(heard, c => c.Kind == SoundKind.Gunshot);
        Assert.Contains(heard, c => c.Kind == SoundKind.Explosion);
        var window = Mixer.Rate / 20;
        var buried = heard
            .Select(c => (c, Over: Db(Peak(mix, c.Frame, window)) - Db(Peak(music, c.Frame, window))))
            .Where(x => x.Over < 6)
            .Select(x => $"{x.c.Name} at {x.c.Frame / (float)Mixer.Rate:0.00} s ({x.c.Distance:0} m): {x.Over:0.0} dB over the music")
            .ToList();
        Assert.True(buried.Count == 0, string.Join("; ", buried));
    }

    private static double Rms(float[] x, long frame, int frames)
    {
        double sum = 0;
        int n = 0;
        for (long f = frame; f < frame + frames && 2 * f + 1 < x.Length; f++, n += 2)
            sum += x[2 * f] * (double)x[2 * f] + x[2 * f + 1] * (double)x[2 * f + 1];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    private static double Peak(float[] x, long frame, int frames)
    {
        double m = 0;
        for (long f = frame; f < frame + frames && 2 * f + 1 < x.Length; f++)
            m = Math.Max(m, Math.Max(Math.Abs(x[2 * f]), Math.Abs(x[2 * f + 1])));
        return m;
    }
}
