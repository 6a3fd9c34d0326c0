namespace Ridgeline.Engine.UI;

/// <summary>
/// A button bound to one operation of a component: parameterless, or taking the int the button carries (card index,
/// shop option, gun index). Code may also listen to <see cref="Clicked"/>.
/// </summary>
public sealed class UiButton : UiControl, IClickable
{
    private Action? bound;

    /// <summary>The bound operation's name, or null.</summary>
    public string? Operation { get; private set; }

    public Component? Target { get; private set; }

    /// <summary>The int handed to the bound operation, when it takes one.</summary>
    public int? Argument { get; private set; }

    /// <summary>Raised after the bound operation ran.</summary>
    public event Action? Clicked;

    public bool CanClick => CanUse;

    /// <summary>Binds a parameterless operation of <paramref name="target"/>.</summary>
    /// <exception cref="ArgumentException">The target has no such operation.</exception>
    public UiButton Bind(Component target, string operation)
    {
        var m = UiBinding.Resolve(Describe(), target, operation);
        var call = m.CreateDelegate<Action>(target);
        Set(target, operation, null, call);
        return this;
    }

    /// <summary>Binds an operation of <paramref name="target"/> that takes one int, called with <paramref name="argument"/>.</summary>
    /// <exception cref="ArgumentException">The target has no such operation.</exception>
    public UiButton Bind(Component target, string operation, int argument)
    {
        var m = UiBinding.Resolve(Describe(), target, operation, typeof(int));
        var call = m.CreateDelegate<Action<int>>(target);
        Set(target, operation, argument, () => call(argument));
        return this;
    }

    /// <summary>Binds a piece of code (scenes made by code, tests).</summary>
    public UiButton Bind(Action action)
    {
        Set(null, null, null, action ?? throw new ArgumentNullException(nameof(action)));
        return this;
    }

    /// <summary>Presses the button: runs the bound operation if the button can be pressed.</summary>
    public void Click()
    {
        if (!CanClick) return;
        bound?.Invoke();
        Clicked?.Invoke();
    }

    public override void Submit() => Click();

    private void Set(Component? target, string? operation, int? argument, Action call)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        bound = call;
    }

    private string Describe() => Object != null ? $"button {Object.Path}" : "button";
}
