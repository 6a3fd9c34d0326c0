namespace Ridgeline.Engine.UI;

/// <summary>
/// A control the player can reach with the mouse, the keyboard or a gamepad. The graphic on the same object is
/// tinted by the control's state (normal, hovered or focused, pressed, not interactable).
/// </summary>
public abstract class UiControl : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The mouse is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The mouse button or the submit key is held on the control.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Keyboard and gamepad focus is on the control.</summary>
    public bool IsFocused => Host.Ui.Focused == this;

    /// <summary>Whether focus navigation stops on this control.</summary>
    public bool Focusable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.15f, 1.15f, 1.15f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Shown, enabled and interactable.</summary>
    public bool CanUse => Interactable && IsActiveAndEnabled;

    /// <summary>The tint of the control's graphic now.</summary>
    public Color CurrentTint =>
        !CanUse ? DisabledTint : IsPressed ? PressedTint : IsHovered || IsFocused ? HoverTint : NormalTint;

    /// <summary>The submit key or gamepad A while focused.</summary>
    public virtual void Submit() { }

    /// <summary>Left/right while focused; returns whether the control used the step (sliders do, so focus stays).</summary>
    public virtual bool Step(int direction) => false;

    protected internal override void WhenDisabled()
    {
        IsHovered = IsPressed = false;
        if (Host.Ui.Focused == this) Host.Ui.Focused = null;
    }
}
