namespace Ridgeline.Engine.UI;

/// <summary>An on/off box. A change runs the bound operation (parameterless, or taking the new state).</summary>
public sealed class UiToggle : UiControl, IClickable
{
    private bool isOn;
    private Action<bool>? bound;

    public string? Operation { get; private set; }

    public Color CheckColor { get; set; } = Color.FromHex("#C9A24A");

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            bound?.Invoke(value);
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;

    public bool CanClick => CanUse;

    /// <summary>Binds an operation of <paramref name="target"/> run on every change: one taking the bool if there is one, else a parameterless one.</summary>
    /// <exception cref="ArgumentException">The target has neither.</exception>
    public UiToggle Bind(Component target, string operation)
    {
        var name = Object != null ? $"toggle {Object.Path}" : "toggle";
        try
        {
            var withState = UiBinding.Resolve(name, target, operation, typeof(bool)).CreateDelegate<Action<bool>>(target);
            bound = withState;
        }
        catch (ArgumentException)
        {
            var plain = UiBinding.Resolve(name, target, operation).CreateDelegate<Action>(target);
            bound = _ => plain();
        }
        Operation = operation;
        return this;
    }

    public void SetWithoutNotify(bool on) => isOn = on;

    /// <summary>Flips the toggle if it can be used.</summary>
    public void Click()
    {
        if (CanClick) IsOn = !isOn;
    }

    public override void Submit() => Click();
}
