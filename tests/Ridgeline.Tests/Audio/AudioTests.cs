/*
 * Checks how AudioSource components start, stop, limit and place their sounds, read from the
 * host's list of voices and computed gains instead of rendered output. Most tests take a host and
 * one source from WithSource, act on the source, advance the game with Frames or Seconds, then
 * compare IsPlaying, OneShotCount and Voices. No game time passes between two advances, and the
 * assertions on exact values rely on that.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// 11025 samples at 22050 Hz last 0.5 s, and the 2205 of the next clip last 0.1 s. The waits in
    /// the tests are picked around these lengths, so a changed clip needs changed waits.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("half", new float[11025], 22050);
    private static readonly AudioClip Tenth = new("tenth", new float[2205], 22050);

    /// <summary>
    /// The setup callback runs while the scene is built, after the clip is set. One frame follows,
    /// so a source given PlayOnStart is already playing when it is returned.
    /// </summary>
    private static (Host Host, AudioSource Source) WithSource(Action<AudioSource>? setup = null)
    {
        AudioSource src = null!;
        using var host = TestHost.Create(scene =>
        {
            src = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            src.Clip = HalfSecond;
            setup?.Invoke(src);
        });
        host.Frames(1);
        return (host, src);
    }

    /// <summary>
    /// The clip ends after 0.5 / pitch / timeScale real seconds: 0.5, 0.25 and 1.0 for the three
    /// rows. The last two numbers of a row bracket that moment.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.45f, 0.55f)]
    [InlineData(2f, 1f, 0.2f, 0.3f)]
    [InlineData(1f, 0.5f, 0.9f, 1.1f)] // half speed game time: the clip lasts twice as long in real seconds
    public void A_clip_plays_for_its_length_over_the_pitch_in_game_time(float pitch, float timeScale, float stillPlaying, float over)
    {
        var (host, src) = WithSource(s => s.Pitch = pitch);
        host.Clock.TimeScale = timeScale;
        src.Play();
        host.Seconds(stillPlaying);
        Assert.True(src.IsPlaying);
        host.Seconds(over - stillPlaying);
        Assert.False(src.IsPlaying);
        Assert.Empty(host.Audio.Voices);
    }

    [Fact]
    public void A_stopped_game_holds_the_clip_and_a_looping_clip_never_ends()
    {
        var (host, src) = WithSource(s => s.Loop = true);
        src.Play();
        host.Seconds(2f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, HalfSecond.Length);

        src.Loop = false;
        src.Play();
        // The clock stops before any frame follows Play, so the position must be exactly 0 after
        // three real seconds, not merely small.
        host.Clock.TimeScale = 0f;
        host.Seconds(3f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Play_restarts_and_stop_ends_only_the_sources_own_clip()
    {
        var (host, src) = WithSource();
        src.Play();
        host.Seconds(0.3f);
        src.Play();
        Assert.Equal(0f, src.Time);
        Assert.Single(host.Audio.Voices);

        // The one-shots overlap the source's clip as voices of their own, so Stop leaves both. The
        // second asks for volume 2 and is held to 1.
        src.PlayOneShot(Tenth, 0.5f);
        src.PlayOneShot(Tenth, 2f);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(2, src.OneShotCount);
        Assert.Equal([0.5f, 1f], host.Audio.Voices.Select(v => v.VolumeScale));
        host.Seconds(0.15f);
        Assert.Equal(0, src.OneShotCount);
        Assert.Empty(host.Audio.Voices);
    }

    [Fact]
    public void The_sources_switch_silences_it_and_play_on_start_restarts_it()
    {
        var (host, src) = WithSource(s => { s.PlayOnStart = true; s.Loop = true; });
        Assert.True(src.IsPlaying);
        src.PlayOneShot(Tenth);

        src.Enabled = false;
        Assert.False(src.IsPlaying);
        Assert.Empty(host.Audio.Voices);
        // A disabled source ignores both kinds of play: neither call may add a voice.
        src.Play();
        src.PlayOneShot(Tenth);
        Assert.Empty(host.Audio.Voices);

        // PlayOnStart acts again on enabling, so the clip returns without a call to Play.
        // Deactivating the object then silences it just as disabling the component did.
        src.Enabled = true;
        Assert.True(src.IsPlaying);
        src.Object.SetActive(false);
        Assert.Empty(host.Audio.Voices);
    }

    [Fact]
    public void Past_the_one_shot_limit_the_oldest_one_shot_gives_way_and_the_sources_clip_is_kept()
    {
        var (host, src) = WithSource(s => s.Loop = true);
        var other = src.Object.Scene.CreateObject("Other").AddComponent<AudioSource>();
        host.Frames(1);
        src.Play();
        other.PlayOneShot(Tenth, 0.25f);
        // The looping clip started first and holds index 0, so the first one-shot is at index 1.
        // Its Id is kept because indexes shift once a voice is removed.
        var oldestId = host.Audio.Voices[1].Id;
        // Counting starts at 1 because the other source's one-shot already fills one place. No
        // frame runs here, so nothing ends by itself and the limit is reached exactly.
        for (int i = 1; i < AudioSystem.MaxOneShots; i++) src.PlayOneShot(HalfSecond);
        Assert.Equal(AudioSystem.MaxOneShots, host.Audio.OneShotCount);

        // One more one-shot keeps the total at the limit by ending the oldest, even though that
        // belongs to another source. The new voice goes to the end of the list.
        src.PlayOneShot(Tenth, 0.5f);
        Assert.Equal(AudioSystem.MaxOneShots, host.Audio.OneShotCount);
        Assert.Equal(0, other.OneShotCount);
        Assert.True(src.IsPlaying);
        Assert.DoesNotContain(host.Audio.Voices, v => v.Id == oldestId);
        Assert.Equal(0.5f, host.Audio.Voices[^1].VolumeScale);
        Assert.Equal(host.Audio.Voices.Count, host.Audio.Voices.Select(v => v.Id).Distinct().Count());

        // Every voice handed back (ended, stopped, silenced) is free again for the next fight.
        host.Seconds(0.6f);
        // The 0.6 s wait outlasts every one-shot, leaving only the looping clip, which disabling
        // removes.
        src.Enabled = false;
        Assert.Empty(host.Audio.Voices);
        Assert.Equal(0, host.Audio.OneShotCount);
        src.Enabled = true;
        // Filling the whole limit from the other source shows that no place stayed taken.
        for (int i = 0; i < AudioSystem.MaxOneShots; i++) other.PlayOneShot(Tenth);
        Assert.Equal(AudioSystem.MaxOneShots, other.OneShotCount);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Listener_volume_is_kept_between_0_and_1(float set, float expected)
    {
        // Out-of-range values go to the nearer bound, and NaN, which compares false with both
        // bounds, must still end as 0.
        var (host, _) = WithSource();
        host.Audio.ListenerVolume = set;
        Assert.Equal(expected, host.Audio.ListenerVolume);
    }

    [Fact]
    public void A_placed_sound_falls_off_with_distance_and_pans_to_its_side()
    {
        AudioSource src = null!;
        using var host = TestHost.Create(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Tag = AudioSystem.MainCameraTag;
            src = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            src.Clip = HalfSecond;
            src.SpatialBlend = 1f;
            src.MinDistance = 2f;
            src.MaxDistance = 100f;
            src.Volume = 0.8f;
        });
        host.Frames(1);
        src.Play();
        host.Audio.ListenerVolume = 0.5f;
        var voice = host.Audio.Voices[0];

        // At 1 m the source is inside MinDistance, so only the volumes count: 0.8 * 0.5 = 0.4.
        // Being fully to the right gives pan 1.
        src.Transform.Position = new Vector3(1f, 0f, 0f);
        Assert.Equal(0.4f, host.Audio.GainAndPan(voice, out var pan), 4);
        Assert.Equal(1f, pan, 4);

        // Beyond MinDistance the gain falls as MinDistance over distance: 0.4 * 2 / 8 = 0.1.
        src.Transform.Position = new Vector3(-8f, 0f, 0f);
        Assert.Equal(0.4f * 2f / 8f, host.Audio.GainAndPan(voice, out pan), 4);
        Assert.Equal(-1f, pan, 4);

        src.Transform.Position = new Vector3(0f, 0f, 150f);
        Assert.Equal(0f, host.Audio.GainAndPan(voice, out _));

        // The source is still 150 m away, past MaxDistance, yet with no spatial blend distance and
        // side have no effect.
        src.SpatialBlend = 0f;
        Assert.Equal(0.4f, host.Audio.GainAndPan(voice, out pan), 4);
        Assert.Equal(0f, pan);
    }

    [Fact]
    public void Audio_listener_volume_is_reachable_from_the_console()
    {
        var (host, _) = WithSource();
        var console = new Ridgeline.Engine.Scripting.ConsoleSession(host);
        Assert.Equal("", console.Execute("set Audio.listenerVolume 0.25"));
        // Reads the value back through the console; the last assertion checks that the host itself
        // holds it.
        console.Execute("expect Audio.listenerVolume == 0.25");
        Assert.False(console.HasError);
        Assert.Equal(0, console.FailureCount);
        Assert.Equal(0.25f, host.Audio.ListenerVolume);
    }
}
