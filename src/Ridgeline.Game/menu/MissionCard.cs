using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Menu;

/// <summary>
/// One mission card of the level selection: it shows the cleared mark and the best time once the mission has been
/// cleared, and takes no press while its lock mark is shown.
/// </summary>
public sealed class MissionCard : Component
{
    public int Mission;
    public UiButton? Button;
    public SceneObject? LockMark;
    public SceneObject? ClearedMark;
    public UiText? BestTimeText;

    /// <summary>Shows what the store says about the mission.</summary>
    public void Refresh(Preferences prefs)
    {
        if (Mission < 1 || Mission > Gamemanager.MissionCount) return;
        if (Button != null) Button.Interactable = LockMark == null || !LockMark.ActiveSelf;
        bool cleared = prefs.HasKey(SaveKeys.FirstClearKey(Mission));
        ClearedMark?.SetActive(cleared);
        if (BestTimeText == null) return;
        float best = prefs.GetFloat(SaveKeys.BestTimeKey(Mission), -1f);
        BestTimeText.Text = cleared && float.IsFinite(best) && best >= 0f ? "BEST " + FormatTime(best) : "";
    }

    /// <summary>Seconds as "m:ss".</summary>
    public static string FormatTime(float seconds)
    {
        int whole = (int)MathF.Min(seconds, 99 * 60 + 59);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
    }

    protected override void EveryFrame()
    {
        if (Button != null) Button.Interactable = LockMark == null || !LockMark.ActiveSelf;
    }
}
