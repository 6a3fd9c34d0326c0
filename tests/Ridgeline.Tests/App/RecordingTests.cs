/*
 * Records a mission played by scripted hands, writes the recording to a file, replays it and
 * compares hashes of the end state. One helper runs both the recorded and the replayed mission, so
 * that the two differ only in where the input comes from. The remaining tests feed in damaged or
 * mismatched files and expect a stated reason from the reader or exit code 2 from the program.
 */
using System.Numerics;
using Ridgeline.App;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Tests.App;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every one gets an empty
    /// folder and reused names such as bad.rec cannot collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ridgeline-recording-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Stands in for a player's hands: walks forward, turns, and taps fire, as a window's devices would.</summary>
    private sealed class HandsPlatform : IPlatform
    {
        private int frame;
        public bool RealTime => false;
        public bool CloseRequested => false;
        public float FrameSeconds() => Clock.StepSeconds;

        public void ReadInput(Host host)
        {
            // Counted before use, so the first call is 1. The moves from 90 to 175 come after the
            // script's first 60 frames and end before its further 150 are over.
            frame++;
            var input = host.Input;
            if (frame == 90) input.SetKey("W", true);
            if (frame == 150) input.SetKey("W", false);
            // Both bounds are exclusive: calls 101 to 129 make 29 moves, 203 across and -58 down
            // in total.
            if (frame is > 100 and < 130) input.MouseDelta += new Vector2(7f, -2f);
            if (frame is 160 or 175)
            {
                // Press and release fall in the same call, so a tap shorter than one frame has to
                // survive recording and replay.
                input.SetKey("MouseLeft", true);
                input.SetKey("MouseLeft", false);
            }
        }

        public void PlaySound(Host host) { }
        public void Present(Host host) { }
        public bool OpenUrl(string url) => false;
        public bool TakeScreenshot(string path) => false;
        public void Dispose() { }
    }

    private static readonly string[] Script = ["frames 60", "click Canvas/CutScenePanel/Skip", "frames 150"];

    /// <summary>
    /// Seed, saved level, scene and script are the same for every run. With a replay the hands give
    /// way to a headless platform, so the recording has to supply their input. The hash is taken
    /// while the host is still alive.
    /// </summary>
    private static (string Hash, long Steps) Play(Recording? replay, Recording? record)
    {
        using var host = new Host(new HostOptions { Seed = 11 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", 2);
        host.Scenes.LoadNow(MissionScene.Index);
        var loop = new FrameLoop(host, replay == null ? new HandsPlatform() : new HeadlessPlatform()) { Replay = replay };
        if (record != null) loop.Recorder = new InputRecorder(host, record);
        var script = new ScriptRunner(host, Script, TextWriter.Null);
        Assert.Equal(0, loop.Run(script, null, oneStepPerFrame: true));
        return (StateHash.Of(host), loop.Steps);
    }

    [Fact]
    public void A_recorded_mission_replays_from_its_file_to_the_same_state()
    {
        var record = new Recording { ContentHash = "test", Seed = 11 };
        var (hash, steps) = Play(null, record);
        // The step count and end hash are known only once the run is over, and must be set before
        // the recording is written.
        record.Steps = steps;
        record.EndHash = hash;
        Assert.Contains(record.Input.Values, lines => lines.Contains("k+ W"));

        var path = Path.Combine(dir, "run.rec");
        // The writer is closed before the file is read back; otherwise buffered lines could be
        // missing.
        using (var w = new StreamWriter(path)) record.Write(w);
        var read = Recording.Read(path);
        Assert.Equal(record.Input.Keys, read.Input.Keys);
        Assert.Equal(hash, Play(read, null).Hash);

        // Without the recorded hands the run ends elsewhere: the hash sees the player's walk, turn and shots.
        var empty = new Recording { ContentHash = "test", Seed = 11, Steps = steps };
        Assert.NotEqual(hash, Play(empty, null).Hash);
    }

    [Theory]
    [InlineData("not a recording\nend 1 x", "first line")]
    [InlineData("ridgeline recording 1\ncontent abc\nseed 3\ns 0 k+ W", "cut short")]
    [InlineData("ridgeline recording 1\ncontent abc\nseed 3\ns 0 k+ NoSuchKey\nend 2 x", "line 4")]
    [InlineData("ridgeline recording 1\ncontent abc\nseed 3\ns 5 k+ W\ns 2 k- W\nend 9 x", "out of order")]
    [InlineData("ridgeline recording 1\ncontent abc\nseed 3\ns 0 md NaN 1\nend 2 x", "line 4")]
    [InlineData("ridgeline recording 1\ncontent abc\nseed 3\nfile ../../etc/passwd AAAA\nend 2 x", "line 4")]
    [InlineData("ridgeline recording 1\ncontent abc\nend 2 x", "seed")]
    public void A_damaged_recording_is_refused_with_the_reason(string text, string reason)
    {
        var path = Path.Combine(dir, "bad.rec");
        File.WriteAllText(path, text);
        var e = Assert.Throws<RecordingError>(() => Recording.Read(path));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Replaying_a_damaged_file_or_one_of_other_content_exits_2()
    {
        // This file has its seed and end lines, so its content line is what gets it refused; the
        // second file stops before either.
        var other = Path.Combine(dir, "other.rec");
        File.WriteAllText(other, "ridgeline recording 1\ncontent 0000000000000000\nseed 3\nend 10 abc\n");
        Assert.Equal(2, Program.Main(["--headless", "--replay", other]));
        var damaged = Path.Combine(dir, "damaged.rec");
        File.WriteAllText(damaged, "ridgeline recording 1\ncontent 0000\n");
        Assert.Equal(2, Program.Main(["--headless", "--replay", damaged]));
    }
}
