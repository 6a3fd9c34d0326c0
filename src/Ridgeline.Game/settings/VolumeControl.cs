using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;
using Ridgeline.Kit;

namespace Ridgeline.Game.Settings;

/// <summary>
/// The settings panel's sound, sensitivity and auto-fire controls: three sliders, each with a stepped level image, and
/// the auto-fire toggle. It applies the volumes at once and writes every value to the store each frame, so the store
/// always holds what the sliders show. The object that carries it also carries the music source, which the panel
/// starts and whose volume follows the music slider. While the game is stopped (the mission's pause holds the sound
/// at 0) the sound slider's volume is only stored: the mission's resume sets it from the store.
/// </summary>
public sealed class VolumeControl : Component
{
    /// <summary>The panel created last (the scene's panel).</summary>
    public static VolumeControl? instance
    {
        get => GameSession.Current.Instance<VolumeControl>();
        set => GameSession.Current.SetInstance(value);
    }

    /// <summary>Music volume, 0 to 1.</summary>
    public UiSlider? slider;

    /// <summary>Sound volume (everything heard), 0 to 1.</summary>
    public UiSlider? soundSlider;

    /// <summary>Look sensitivity, on <see cref="SensitivityMin"/> to <see cref="SensitivityMax"/>.</summary>
    public UiSlider? sensitivity;

    public UiImage? Music_image;
    public UiImage? Sound_image;
    public UiImage? Sensitivity_image;

    public UiToggle? autoFireCheck;

    /// <summary>The range of the sensitivity sliders: it holds the default of 3.</summary>
    public const float SensitivityMin = 0.1f;
    public const float SensitivityMax = 10f;

    /// <summary>The rows of the level images: each row whose test holds for the slider's position sets the fill, so the
    /// last that holds decides. A position strictly between 0.875 and 1 (or above 1) matches none and keeps the fill.</summary>
    public static readonly IReadOnlyList<(float AtMost, float Fill)> LevelRows =
    [
        (0.875f, 0.85f), (0.75f, 0.722f), (0.625f, 0.617f), (0.5f, 0.493f),
        (0.375f, 0.382f), (0.25f, 0.263f), (0.125f, 0.144f), (0f, 0f),
    ];

    /// <summary>The fill a level image takes for a slider position, or null when it keeps its fill.</summary>
    public static float? LevelFill(float v)
    {
        float? fill = v == 1f ? 1f : null;
        // Run three times a frame: a plain loop, no enumerator.
        for (int i = 0; i < LevelRows.Count; i++)
            if (v <= LevelRows[i].AtMost) fill = LevelRows[i].Fill;
        return fill;
    }

    /// <summary>The music source: the audio source on this object.</summary>
    public AudioSource? Music => GetComponent<AudioSource>();

    protected override void WhenCreated() => GameSession.Of(Host).SetInstance(this);

    protected override void WhenRemoved()
    {
        var session = GameSession.Of(Host);
        if (ReferenceEquals(session.Instance<VolumeControl>(), this)) session.SetInstance<VolumeControl>(null);
    }

    /// <summary>Whether the panel's start has put the stored values on its sliders.</summary>
    public bool Loaded { get; private set; }

    protected override void WhenStarted()
    {
        Loaded = true;
        var prefs = Host.Prefs;
        autoFireCheck?.SetWithoutNotify(prefs.GetInt(SaveKeys.AutoFire) == 1);
        // A source already playing (or one the scene keeps switched off until play begins) is left as it is.
        var music = Music;
        if (music != null && !music.IsPlaying) music.Play();
        if (slider != null)
        {
            if (music != null)
            {
                music.Volume = prefs.GetFloat(SaveKeys.CurVol, SaveKeys.CurVolDefault);
                slider.Value = music.Volume;
            }
            else slider.Value = prefs.GetFloat(SaveKeys.CurVol, SaveKeys.CurVolDefault);
        }
        if (soundSlider != null)
        {
            float stored = prefs.GetFloat(SaveKeys.Sound, SaveKeys.SoundDefault);
            if (!SoundHeld) Host.Audio.ListenerVolume = stored;
            soundSlider.Value = SoundHeld ? stored : Host.Audio.ListenerVolume;
            Log.Write("Sounding");
        }
        if (sensitivity != null)
        {
            var kit = KitSession.Of(Host);
            kit.LookSensitivity = prefs.GetFloat(SaveKeys.Sensitivity, SaveKeys.SensitivityDefault);
            sensitivity.Value = kit.LookSensitivity;
            // The sound slider keeps the stored volume: resetting it to full here would lose the player's choice at
            // every start of the panel.
        }
    }

    protected override void EveryFrame()
    {
        if (slider != null) VolumControl(slider.Value);
        if (soundSlider != null) SoundControl(soundSlider.Value);
        if (sensitivity != null) SensitivityControl(sensitivity.Value);
    }

    /// <summary>Whether the game is stopped (paused or over): the sound volume is then stored, not applied.</summary>
    public bool SoundHeld => Clock.TimeScale == 0f;

    /// <summary>The toggle changed: store the auto-fire switch.</summary>
    public void AutofireFunction() => Host.Prefs.SetInt(SaveKeys.AutoFire, autoFireCheck is { IsOn: true } ? 1 : 0);

    public void VolumControl(float volumControl)
    {
        var music = Music;
        if (music != null) music.Volume = volumControl;
        Host.Prefs.SetFloat(SaveKeys.CurVol, volumControl);
        Step(Music_image, slider, volumControl);
    }

    public void SoundControl(float SoundControl)
    {
        if (!SoundHeld) Host.Audio.ListenerVolume = SoundControl;
        Host.Prefs.SetFloat(SaveKeys.Sound, SoundControl);
        Step(Sound_image, soundSlider, SoundControl);
    }

    /// <summary>Stores the look sensitivity; a running mission's look keeps its own until the next mission start.</summary>
    public void SensitivityControl(float SensitivityControl)
    {
        Host.Prefs.SetFloat(SaveKeys.Sensitivity, SensitivityControl);
        Step(Sensitivity_image, sensitivity, SensitivityControl);
    }

    /// <summary>The quit confirmation opened, or the game is closing: store both volumes and save.</summary>
    public void SaveOnQuit()
    {
        var music = Music;
        if (music != null) Host.Prefs.SetFloat(SaveKeys.CurVol, music.Volume);
        Host.Prefs.Save();
        if (!SoundHeld) Host.Prefs.SetFloat(SaveKeys.Sound, Host.Audio.ListenerVolume);
        Host.Prefs.Save();
    }

    protected override void WhenQuitting() => SaveOnQuit();

    // The level steps are taken on the slider's position in its range, so a sensitivity slider steps like the volumes.
    private static void Step(UiImage? image, UiSlider? source, float value)
    {
        if (image == null) return;
        float v = source != null && source.MaxValue > source.MinValue ? (value - source.MinValue) / (source.MaxValue - source.MinValue) : value;
        if (LevelFill(v) is float fill) image.FillAmount = fill;
    }
}
