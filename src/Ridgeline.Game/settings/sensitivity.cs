using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Settings;

/// <summary>
/// A second look-sensitivity slider that follows the settings panel's: it starts at the panel's value, stores its own
/// value every frame, and stores and saves it once more when the game closes.
/// </summary>
#pragma warning disable CS8981 // the game's name for this component is all lower case
public sealed class sensitivity : Component
#pragma warning restore CS8981
{
    /// <summary>The slider started last.</summary>
    public static sensitivity? instance
    {
        get => GameSession.Current.Instance<sensitivity>();
        set => GameSession.Current.SetInstance(value);
    }

    /// <summary>The slider.</summary>
    public UiSlider? _sensitivity;

    /// <summary>The slider's value as of the last frame.</summary>
    public float Sens;

    // The settings panel's slider as this one last saw it: whichever of the two the player moved since then wins.
    private float panelSeen = float.NaN;

    protected override void WhenStarted()
    {
        var session = GameSession.Of(Host);
        session.SetInstance(this);
        if (_sensitivity == null) return;
        // The panel's slider gives the first value (the stored one, if the panel starts after this slider); without a
        // panel, or one without that slider, the stored value does.
        var volume = session.Instance<VolumeControl>();
        var panel = volume?.sensitivity;
        if (panel != null && volume!.Loaded) _sensitivity.Value = panel.Value;
        else
        {
            if (panel == null) Log.Write("sensitivity: no settings panel with a sensitivity slider is registered; starting from the stored value");
            _sensitivity.Value = Host.Prefs.GetFloat(SaveKeys.Sensitivity, SaveKeys.SensitivityDefault);
        }
        Sens = _sensitivity.Value;
        panelSeen = panel?.Value ?? float.NaN;
    }

    protected override void WhenRemoved()
    {
        var session = GameSession.Of(Host);
        if (ReferenceEquals(session.Instance<sensitivity>(), this)) session.SetInstance<sensitivity>(null);
    }

    protected override void EveryFrame()
    {
        if (_sensitivity == null) return;
        Follow(GameSession.Of(Host).Instance<VolumeControl>()?.sensitivity);
        Sens = _sensitivity.Value;
        Host.Prefs.SetFloat(SaveKeys.Sensitivity, Sens);
    }

    // Both sliders store the sensitivity every frame, so they are kept equal: otherwise the one that stores last
    // would undo every change made on the other.
    private void Follow(UiSlider? panel)
    {
        if (panel == null || _sensitivity == null) return;
        if (panel.Value != panelSeen) _sensitivity.Value = panel.Value;
        else if (_sensitivity.Value != Sens) panel.Value = _sensitivity.Value;
        panelSeen = panel.Value;
    }

    protected override void WhenQuitting()
    {
        if (_sensitivity == null) return;
        Host.Prefs.SetFloat(SaveKeys.Sensitivity, Sens);
        Host.Prefs.Save();
    }
}
