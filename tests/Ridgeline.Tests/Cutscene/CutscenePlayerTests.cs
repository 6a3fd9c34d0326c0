/*
 * Tests the cutscene player and the parser of its JSON files. Build parses a film, sets it on a
 * player in a small scene with a truck, a flag and a camera, and hands all three back. The playing
 * tests then move the host's clock, or call Advance directly, and compare the scene and the
 * overlay with values worked out from the film's keys. The parser test needs no scene: it feeds in
 * one broken text at a time and reads the message.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Engine.Rendering;
using Ridgeline.Tests.Engine;
using Player = Ridgeline.Engine.Cutscenes.Cutscene;

namespace Ridgeline.Tests.Cutscene;

public class CutscenePlayerTests
{
    /// <summary>
    /// Key times are in the film's own seconds, so at speed 2 the 4 s film lasts 2 s of game time.
    /// The first two camera keys give a full [x, y, z]; the last gives only [x, z] with a height,
    /// which is measured from the ground. Changing a number here means working out the expected
    /// values in the playing tests again.
    /// </summary>
    private const string Film = """
        { "name": "test", "duration": 4, "speed": 2,
          "camera": [ { "time": 0, "at": [0, 10, 0], "lookAt": [0, 0, 50], "fov": 40 },
                      { "time": 2, "at": [20, 10, 0], "lookAt": [20, 0, 50], "fov": 60 },
                      { "time": 4, "at": [40, 5], "height": 3, "angles": [0, 90, 0], "fov": 60 } ],
          "objects": [ { "object": "Truck", "keys": [ { "time": 0, "at": [0, 0, 0] }, { "time": 4, "at": [8, 0, 0] } ] } ],
          "activations": [ { "object": "Flag", "keys": [ { "time": 1, "active": true }, { "time": 3, "active": false } ] } ],
          "captions": [ { "from": 0.5, "to": 2, "text": "first" } ],
          "fade": { "keys": [ { "time": 0, "amount": 1 }, { "time": 1, "amount": 0 } ] },
          "letterbox": [ { "time": 0, "amount": 0.1 } ] }
        """;

    private static (Host Host, Player Player, SceneObject Camera) Build(string json = Film)
    {
        Player? player = null;
        SceneObject? cam = null;
        var host = TestHost.Create(scene =>
        {
            scene.CreateObject("Truck");
            // The flag starts off, so seeing it on at 1 s proves that its activation key was
            // applied.
            scene.CreateObject("Flag").SetActive(false);
            cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>();
            // The camera object starts off as well, because Play is expected to switch it on and
            // Skip to switch it off.
            cam.SetActive(false);
            player = scene.CreateObject("Film").AddComponent<Player>();
            player.Timeline = CutsceneFile.Parse(json, "test.json");
            player.CameraObject = cam;
            // A flat ground at 100 makes a height above ground easy to tell from a plain
            // coordinate.
            player.Ground = (_, _) => 100f;
        });
        host.Frames(1);
        return (host, player!, cam!);
    }

    [Fact]
    public void Playing_moves_every_track_in_game_time_at_the_playback_speed()
    {
        var (host, p, cam) = Build();
        var overlay = host.Scene.GetService<CutsceneOverlay>();
        p.Play();
        // No frame has run since Play, so these checks show that the values at time 0 are applied
        // at once, not one frame late.
        Assert.True(cam.ActiveSelf);
        Assert.Equal(1f, overlay.Fade);
        Assert.Equal(0.1f, overlay.Letterbox, 4);
        host.Seconds(0.5f);
        // Half a second of game time at speed 2 is the cutscene's first second.
        Assert.Equal(1f, p.Time, 2);
        Assert.Equal(0f, overlay.Fade, 2);
        Assert.Equal("first", overlay.VisibleCaption);
        // The truck covers 8 units in 4 film seconds, so after one of them it stands at 2.
        Assert.Equal(2f, host.Scene.Find("Truck")!.Transform.Position.X, 1);
        Assert.True(host.Scene.Find("Flag")!.ActiveSelf);
        // The camera passes through its keys, with their field of view.
        host.Seconds(0.5f);
        Assert.Equal(new Vector3(20f, 10f, 0f), cam.Transform.Position, new Vec3Near(0.05f));
        Assert.Equal(60f, cam.GetComponent<Camera>()!.FieldOfView, 1);
        // Time stands still with the game's clock.
        host.Clock.TimeScale = 0f;
        host.Seconds(1f);
        Assert.Equal(2f, p.Time, 2);
        host.Clock.TimeScale = 1f;
        // 2 + 1.1 × 2 = 4.2, past the end at 4, so the last keys hold. The flag went off at 3.
        host.Seconds(1.1f);
        Assert.True(p.IsFinished);
        Assert.False(host.Scene.Find("Flag")!.ActiveSelf);
        // The last key stands above the ground at [40, 5].
        Assert.Equal(new Vector3(40f, 103f, 5f), cam.Transform.Position, new Vec3Near(0.05f));
    }

    [Fact]
    public void Pause_holds_and_play_resumes_skip_ends_only_a_skippable_cutscene()
    {
        var (host, p, cam) = Build();
        p.Play();
        host.Seconds(0.25f);
        p.Pause();
        // The two comparisons with this value are exact: neither the paused second nor the
        // resuming Play may move the time at all.
        float held = p.Time;
        host.Seconds(1f);
        Assert.Equal(held, p.Time);
        Assert.True(p.IsPaused);
        p.Play();
        Assert.Equal(held, p.Time);
        Assert.True(p.IsPlaying);

        // A refused skip leaves the film playing. An accepted one puts the time at the end, 4, and
        // also takes away the camera and the overlay.
        p.Skippable = false;
        p.Skip();
        Assert.True(p.IsPlaying);
        p.Skippable = true;
        p.Skip();
        Assert.True(p.IsFinished);
        Assert.Equal(4f, p.Time);
        Assert.False(cam.ActiveSelf);
        Assert.False(host.Scene.GetService<CutsceneOverlay>().IsShowing);
        // Playing again starts from the beginning.
        p.Play();
        Assert.Equal(0f, p.Time);
    }

    /// <summary>
    /// With speed 2, a step of 1.9 gives 3.8 and plays on, while a step of 2 lands exactly on 4 and
    /// already counts as the end. A step of 6 would give 12 and is held at 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, true)]
    [InlineData(1.9f, 3.8f, true)]
    [InlineData(2f, 4f, false)]
    [InlineData(6f, 4f, false)]
    public void Advance_adds_step_times_speed_and_stops_at_or_past_the_end(float step, float time, bool playing)
    {
        var (_, p, _) = Build();
        p.Play();
        // Called directly, with no host frame in between, so the step is exactly the one given and
        // not a sum of frame times.
        p.Advance(step);
        Assert.Equal(time, p.Time, 3);
        Assert.Equal(playing, p.IsPlaying);
    }

    /// <summary>
    /// Each text breaks one rule, paired with a piece of the message it must cause. Keys are
    /// counted from 1 in messages, so the second camera entry is key 2. The colour "#00000 " has
    /// the right length of seven characters but ends in a space, so a check of length alone would
    /// let it through. A repeated "name" must be refused, not settled in favour of the last value.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "duration": 3 }""", "needs \"name\"")]
    [InlineData("""{ "name": "x", "duration": -1 }""", "\"duration\" must be from 0.1")]
    [InlineData("""{ "name": "x", "duration": 3, "colour": 1 }""", "unknown entry \"colour\"")]
    [InlineData("""{ "name": "x", "duration": 3, "camera": [ { "time": 0, "at": [0, 0], "fov": 50 } ] }""", "camera key 1: needs exactly one of")]
    [InlineData("""{ "name": "x", "duration": 3, "camera": [ { "time": 0, "at": [0, 0], "lookAt": [0, 1], "fov": 500 } ] }""", "\"fov\" must be from 5 to 150")]
    [InlineData("""{ "name": "x", "duration": 3, "camera": [ { "time": 1, "at": [0, 0], "lookAt": [0, 1] }, { "time": 1, "at": [0, 0], "lookAt": [0, 1] } ] }""", "camera key 2: its time 1 does not come after")]
    [InlineData("""{ "name": "x", "duration": 3, "camera": [ { "time": 4, "at": [0, 0], "lookAt": [0, 1] } ] }""", "\"time\" must be from 0 to 3")]
    [InlineData("""{ "name": "x", "duration": 3, "objects": [ { "object": "T", "keys": [ { "time": 0, "at": [0, "a"] } ] } ] }""", "\"at\" must be a finite number")]
    [InlineData("""{ "name": "x", "duration": 3, "sounds": [ { "time": 0, "clip": "trumpet" } ] }""", "no sound named \"trumpet\"")]
    [InlineData("""{ "name": "x", "duration": 3, "captions": [ { "from": 2, "to": 1, "text": "a" } ] }""", "\"to\" must come after \"from\"")]
    [InlineData("""{ "name": "x", "duration": 3, "fade": { "color": "black", "keys": [] } }""", "must be a colour")]
    [InlineData("""{ "name": "x", "duration": 3, "letterbox": [ { "time": 0, "amount": 0.5 } ] }""", "\"amount\" must be from 0 to 0.25")]
    [InlineData("""{ "name": "x", "duration": 3, "camera": [ { "time": 0, "at": [0, 1, 2], "height": 3, "lookAt": [0, 1] } ] }""", "\"height\" goes with a point [x, z]")]
    [InlineData("""{ "name": "x", "duration": 3, "fade": { "color": "#00000 ", "keys": [] } }""", "must be a colour")]
    [InlineData("""{ "name": "x", "duration": 3, "name": "y" }""", "same key")]
    public void A_broken_file_is_one_line_that_names_the_file_and_the_item(string json, string fault)
    {
        // Throws accepts only this exact type, so an exception from the JSON reader must not come
        // through unwrapped. The list of known sounds holds only "click", which is why "trumpet"
        // fails.
        var e = Assert.Throws<CutsceneFormatException>(() => CutsceneFile.Parse(json, "bad.json", ["click"]));
        Assert.StartsWith("bad.json: ", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Compares positions by distance, since the time summed over frames does not land exactly on a
    /// key.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors can be equal within the tolerance and still hash differently, so one
        /// constant is the only hash that agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
