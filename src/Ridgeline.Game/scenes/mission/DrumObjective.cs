using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>Mission 1's second objective on the head-up display: whether the fuel drum is still standing. The line
/// is rewritten only when the drum's state changes.</summary>
public sealed class DrumObjective : Component
{
    public const string Intact = "FUEL DRUM · 0 / 1";
    public const string Destroyed = "FUEL DRUM · 1 / 1  DONE";

    public UiText? Line;

    private bool shown;

    protected override void EveryFrame()
    {
        bool destroyed = LevelManager.instance?.isDrum_destroyed ?? false;
        if (destroyed == shown || Line == null) return;
        shown = destroyed;
        Line.Text = destroyed ? Destroyed : Intact;
    }
}
