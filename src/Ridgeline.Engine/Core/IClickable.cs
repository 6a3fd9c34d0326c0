namespace Ridgeline.Engine;

/// <summary>A control that a player (or the console's click) can press.</summary>
public interface IClickable
{
    /// <summary>Shown, enabled and interactable.</summary>
    bool CanClick { get; }

    /// <summary>Runs the control's operation.</summary>
    void Click();
}
