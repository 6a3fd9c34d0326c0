using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Settings;

/// <summary>
/// A control that picks one of a few named choices (display mode, window size, frame cap, crosshair colour): a click
/// or submit moves to the next, left and right step through them, and the "Value" text shows the choice.
/// </summary>
public sealed class OptionSelector : UiControl, IClickable
{
    private int index;

    public IReadOnlyList<string> Choices { get; set; } = [];

    /// <summary>The text that shows the current choice.</summary>
    public UiText? Label { get; set; }

    public int Index
    {
        get => index;
        set => Set(value, notify: true);
    }

    /// <summary>Raised after the player changed the choice, with the new index.</summary>
    public event Action<int>? Changed;

    public bool CanClick => CanUse;

    public void SetWithoutNotify(int i) => Set(i, notify: false);

    public void Click()
    {
        if (CanClick) Index = index + 1;
    }

    public override void Submit() => Click();

    public override bool Step(int direction)
    {
        if (!CanUse || direction == 0) return false;
        Index = index + Math.Sign(direction);
        return true;
    }

    private void Set(int i, bool notify)
    {
        int n = Choices.Count;
        if (n == 0) return;
        i = ((i % n) + n) % n;
        bool changed = i != index;
        index = i;
        if (Label != null) Label.Text = "<   " + Choices[i] + "   >";
        if (changed && notify) Changed?.Invoke(i);
    }
}
