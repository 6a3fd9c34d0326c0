namespace Ridgeline.Engine;

/// <summary>A running resumable routine of a component. It ends when its body returns (or reaches
/// <see cref="Wait.NextStart"/>), when it is stopped, when its component is removed, when its object is deactivated,
/// or when the scene is unloaded. A kept routine (<see cref="KeptRoutine"/>) is the same object run after run.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> Body;
    internal Wait.Kind WaitKind;
    internal float ResumeAt;
    internal Routine? WaitingFor;
    internal int WaitingForRun;
    internal long SetFrame;

    /// <summary>Counts the runs of a kept routine; a wait for a routine waits for the run it was given.</summary>
    internal int Run;

    /// <summary>Kept: a run that reaches <see cref="Wait.NextStart"/> leaves its body there for the next start.</summary>
    internal readonly bool Kept;

    /// <summary>The body stands at <see cref="Wait.NextStart"/>, so the next start can go on from there.</summary>
    internal bool Parked;

    /// <summary>The body is running its step now.</summary>
    internal bool Stepping;

    internal Routine(Component owner, IEnumerator<Wait> body, string? name, bool kept)
    {
        Owner = owner;
        Body = body;
        Name = name;
        Kept = kept;
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>The operation name when started by name, else null.</summary>
    public string? Name { get; }

    /// <summary>True once the routine (for a kept routine: its latest run) has ended for any reason.</summary>
    public bool IsDone { get; internal set; }
}
