/*
 * Runs VolumeControl in a small host scene and follows values between the sliders, the audio, the
 * stored preferences and the level images. Start seeds the preferences, builds the scene and runs
 * one frame, so the tests begin after the panel has read the store. From then on the flow turns
 * round: on each frame the sliders set the volumes and the store. Tests of the quit-time save give
 * the host a temporary directory and read it back through a second Preferences object. The
 * separate sensitivity component is added through the extra callback, before or after the panel.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Settings;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Settings;

/// <summary>The settings panel's start, its every-frame writes and level images, the quit-time save, and the second
/// sensitivity slider.</summary>
public class VolumeControlTests
{
    /// <summary>
    /// Music goes through the control's own Music property, so the tests watch the audio source the
    /// panel really drives.
    /// </summary>
    private sealed class Panel
    {
        public required Host Host { get; init; }
        public required VolumeControl Volume { get; init; }
        public AudioSource Music => Volume.Music!;
        public void Frames(int n) => Host.Frames(n);
    }

    /// <summary>
    /// The prefs callback has to run before the scene loads, because the panel takes its slider
    /// positions from the store when it starts. The extraFirst flag moves the extra objects ahead
    /// of the panel in creation order, for tests where start order matters.
    /// </summary>
    private static Panel Start(Action<Preferences>? prefs = null, bool sensitivitySlider = true, string? dataDir = null, Action<Scene>? extra = null, bool extraFirst = false)
    {
        VolumeControl? volume = null;
        var host = new Host(new HostOptions { Seed = 1, DataDir = dataDir }) { RethrowErrors = true };
        prefs?.Invoke(host.Prefs);
        host.Scenes.Register(0, "settings", s =>
        {
            if (extraFirst) extra?.Invoke(s);
            var o = s.CreateObject("Settings");
            var music = o.AddComponent<AudioSource>();
            music.Clip = SoundBank.MusicLoop;
            volume = o.AddComponent<VolumeControl>();
            // Builds a slider on its own object with just its upper limit set; the sensitivity
            // slider gets its lower limit separately below.
            UiSlider Slider(string name, float max) { var sl = s.CreateObject(name).AddComponent<UiSlider>(); sl.MaxValue = max; return sl; }
            volume.slider = Slider("Music", 1f);
            volume.soundSlider = Slider("Sound", 1f);
            if (sensitivitySlider)
            {
                volume.sensitivity = Slider("Sensitivity", VolumeControl.SensitivityMax);
                volume.sensitivity.MinValue = VolumeControl.SensitivityMin;
            }
            volume.Music_image = s.CreateObject("Music_image").AddComponent<UiImage>();
            volume.Sound_image = s.CreateObject("Sound_image").AddComponent<UiImage>();
            volume.autoFireCheck = s.CreateObject("AutoFire").AddComponent<UiToggle>();
            // The click reaches AutofireFunction by name, and that is how a toggle changes the
            // stored AutoFire entry.
            volume.autoFireCheck.Bind(volume, nameof(VolumeControl.AutofireFunction));
            if (!extraFirst) extra?.Invoke(s);
        });
        host.Scenes.LoadNow(0);
        host.Frames(1);
        return new Panel { Host = host, Volume = volume! };
    }

    [Fact]
    public void A_fresh_store_starts_at_full_volume_and_the_default_sensitivity_and_plays_the_music()
    {
        var p = Start();
        Assert.Equal(1f, p.Music.Volume);
        Assert.Equal(1f, p.Host.Audio.ListenerVolume);
        Assert.Equal(3f, p.Volume.sensitivity!.Value);
        Assert.Equal(3f, LookControl.LookSensitivity);
        Assert.True(p.Music.IsPlaying);
        Assert.False(p.Volume.autoFireCheck!.IsOn);
        Assert.Contains(p.Host.Log.Lines, l => l.Contains("Sounding"));
        // The frame gives the panel a chance to write, so the fresh store now holds real entries
        // equal to the defaults.
        p.Frames(1);
        Assert.Equal(1f, p.Host.Prefs.GetFloat("Sound"));
        Assert.Equal(1f, p.Host.Prefs.GetFloat("CurVol"));
        Assert.Equal(3f, p.Host.Prefs.GetFloat("Sensitivity"));
    }

    // The stored sound volume survives a start of the panel that has a sensitivity slider (it used to go back to full).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stored_sound_volume_is_kept_at_every_start_of_the_panel(bool sensitivitySlider)
    {
        // Sound and music get different values, 0.3 and 0.4, so a mix-up between the listener and
        // the music source would show.
        var p = Start(prefs => { prefs.SetFloat("Sound", 0.3f); prefs.SetFloat("CurVol", 0.4f); prefs.SetInt("AutoFire", 1); }, sensitivitySlider);
        p.Frames(3);
        Assert.Equal(0.3f, p.Host.Audio.ListenerVolume);
        Assert.Equal(0.3f, p.Host.Prefs.GetFloat("Sound"));
        Assert.Equal(0.3f, p.Volume.soundSlider!.Value);
        Assert.Equal(0.4f, p.Music.Volume);
        Assert.True(p.Volume.autoFireCheck!.IsOn);
    }

    // The slider's position against the rows: each row that holds sets the fill, the last one decides; positions
    // strictly between 0.875 and 1 (and above 1) keep the fill the image had.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.9f, null)]
    [InlineData(1.2f, null)]
    [InlineData(0.875f, 0.85f)]
    [InlineData(0.6f, 0.617f)]
    [InlineData(0.5f, 0.493f)]
    [InlineData(0.3f, 0.382f)]
    [InlineData(0.125f, 0.144f)]
    [InlineData(0.01f, 0.144f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void Level_image_steps(float position, float? fill) => Assert.Equal(fill, VolumeControl.LevelFill(position));

    [Fact]
    public void Every_frame_the_sliders_set_the_volumes_the_store_and_the_images()
    {
        var p = Start();
        p.Volume.Music_image!.FillAmount = 0.3f;
        // The sliders are moved without notifying, so no change event can carry the values; the
        // panel has to pick them up in its own frame step.
        p.Volume.slider!.SetValueWithoutNotify(0.9f);
        p.Volume.soundSlider!.SetValueWithoutNotify(0.5f);
        p.Volume.sensitivity!.SetValueWithoutNotify(VolumeControl.SensitivityMax);
        p.Frames(1);
        Assert.Equal(0.9f, p.Music.Volume);
        Assert.Equal(0.9f, p.Host.Prefs.GetFloat("CurVol"));
        // 0.9 lies between 0.875 and 1, where LevelFill gives null, so the image keeps the 0.3 set
        // above.
        Assert.Equal(0.3f, p.Volume.Music_image.FillAmount);
        Assert.Equal(0.5f, p.Host.Audio.ListenerVolume);
        Assert.Equal(0.493f, p.Volume.Sound_image!.FillAmount);
        Assert.Equal(VolumeControl.SensitivityMax, p.Host.Prefs.GetFloat("Sensitivity"));
        // The look of a running mission keeps its sensitivity: only the store changes.
        Assert.Equal(3f, LookControl.LookSensitivity);

        p.Volume.slider.SetValueWithoutNotify(0.6f);
        p.Frames(1);
        // At 0.6 a row applies again and the fill moves from the kept 0.3 to 0.617.
        Assert.Equal(0.617f, p.Volume.Music_image.FillAmount);

        p.Volume.autoFireCheck!.Click();
        Assert.Equal(1, p.Host.Prefs.GetInt("AutoFire"));
        p.Volume.autoFireCheck.Click();
        Assert.Equal(0, p.Host.Prefs.GetInt("AutoFire"));
    }

    // While the game is stopped (the pause holds the listener at 0) a new sound volume is stored and not heard, and the
    // quit-time save does not store the pause's 0.
    [Fact]
    public void A_stopped_game_stores_the_sound_volume_without_applying_it()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-settings-").FullName;
        var p = Start(dataDir: dir);
        // Imitates the pause by hand: time scale 0 marks the game as stopped, and the listener is
        // silenced as the pause would do it.
        p.Host.Clock.TimeScale = 0f;
        p.Host.Audio.ListenerVolume = 0f;
        p.Volume.soundSlider!.Value = 0.4f;
        p.Frames(2);
        Assert.Equal(0f, p.Host.Audio.ListenerVolume);
        Assert.Equal(0.4f, p.Host.Prefs.GetFloat("Sound"));
        p.Volume.slider!.Value = 0.2f;
        p.Frames(1);
        // Shutdown triggers the save under test. The listener is still at 0, so reading 0.4 back
        // shows the stored slider value won over the live one.
        p.Host.Shutdown();
        var reread = new Preferences(dir, new DebugLog());
        reread.Load();
        Assert.Equal(0.4f, reread.GetFloat("Sound"));
        Assert.Equal(0.2f, reread.GetFloat("CurVol"));
    }

    [Fact]
    public void SaveOnQuit_stores_the_music_and_listener_volumes_and_saves()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-settings-").FullName;
        var p = Start(dataDir: dir);
        // Both volumes are set directly and no frame runs before SaveOnQuit; a frame would put the
        // sliders' values back over them.
        p.Music.Volume = 0.25f;
        p.Host.Audio.ListenerVolume = 0.75f;
        p.Volume.SaveOnQuit();
        // A second store on the same directory reads what reached the disk, not what the first one
        // holds in memory.
        var reread = new Preferences(dir, new DebugLog());
        reread.Load();
        Assert.Equal(0.25f, reread.GetFloat("CurVol"));
        Assert.Equal(0.75f, reread.GetFloat("Sound"));
    }

    // The second slider starts from the panel's value whether it starts before the panel or after it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_second_slider_follows_the_panel_then_writes_its_own_value_and_saves_it_at_quit(bool beforeThePanel)
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-settings-").FullName;
        // Captured from the scene callback, which has run by the time Start returns.
        sensitivity? second = null;
        var p = Start(prefs => prefs.SetFloat("Sensitivity", 4.5f), dataDir: dir, extra: s =>
        {
            second = s.CreateObject("Second").AddComponent<sensitivity>();
            second._sensitivity = s.CreateObject("SecondSlider").AddComponent<UiSlider>();
            second._sensitivity.MaxValue = VolumeControl.SensitivityMax;
        }, extraFirst: beforeThePanel);
        Assert.Same(second, sensitivity.instance);
        // 4.5 came from the store, and the second slider shows it in both start orders.
        Assert.Equal(4.5f, second!._sensitivity!.Value);
        second._sensitivity.Value = 7f;
        p.Frames(1);
        Assert.Equal(7f, second.Sens);
        // The panel's own slider was not moved by the test, yet the file must hold 7: the second
        // slider's value is the one that lasts through the quit-time save.
        p.Host.Shutdown();
        var reread = new Preferences(dir, new DebugLog());
        reread.Load();
        Assert.Equal(7f, reread.GetFloat("Sensitivity"));
    }
}
