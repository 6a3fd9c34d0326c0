namespace Ridgeline.Engine;

/// <summary>A running resumable routine of a component. It ends when its body returns, when it is stopped,
/// when its component is removed, when its object is deactivated, or when the scene is unloaded.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> Body;
    internal Wait.Kind WaitKind;
    internal float ResumeAt;
    internal Routine? WaitingFor;
    internal long SetFrame;

    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>The operation name when started by name, else null.</summary>
    public string? Name { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; internal set; }
}
