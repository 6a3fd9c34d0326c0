using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Cutscenes;

/// <summary>Space or Enter presses the cutscene's skip button that is on screen, once per press: when the button has
/// the interface's focus, Enter is the interface's and this leaves it alone.</summary>
public sealed class CutsceneSkipKeys : Component
{
    public CutScene_Manager? Manager;

    protected override void EveryFrame()
    {
        if (Manager == null) return;
        bool space = Host.Input.WasPressed("Space"), enter = Host.Input.WasPressed("Enter");
        if (!space && !enter) return;
        if (enter && !space && Host.Ui.Focused is { } focused && Array.IndexOf(Manager.SkipButtons, focused.Object) >= 0) return;
        foreach (var b in Manager.SkipButtons)
            if (b is { ActiveInHierarchy: true } && b.GetComponent<UiButton>() is { CanClick: true } button)
            {
                button.Click();
                return;
            }
    }
}
