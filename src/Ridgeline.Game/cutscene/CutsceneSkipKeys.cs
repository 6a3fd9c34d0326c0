using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Cutscenes;

/// <summary>Space or Enter presses the cutscene's skip button that is on screen.</summary>
public sealed class CutsceneSkipKeys : Component
{
    public CutScene_Manager? Manager;

    protected override void EveryFrame()
    {
        if (Manager == null || !(Host.Input.WasPressed("Space") || Host.Input.WasPressed("Enter"))) return;
        foreach (var b in Manager.SkipButtons)
            if (b is { ActiveInHierarchy: true } && b.GetComponent<UiButton>() is { CanClick: true } button)
            {
                button.Click();
                return;
            }
    }
}
