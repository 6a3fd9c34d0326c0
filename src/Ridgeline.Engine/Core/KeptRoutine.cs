namespace Ridgeline.Engine;

/// <summary>
/// A routine a component starts again and again (a soldier's shot, his turn, a gun's reload), kept so that a start
/// allocates nothing: one body and one <see cref="Routine"/> serve every run. The body is written as an endless loop,
/// one run per pass, each run ending with <c>yield return Wait.NextStart</c>; a start goes on from there. A run
/// behaves exactly as a fresh start of the same body would: it runs at once up to its first wait and takes its place
/// at the end of the scene's routines. A new body is made only for the first start, after a run was stopped part-way
/// (its body is spent), or when a start comes while a run is still going (that run goes on, and the new one runs beside
/// it, as two fresh starts would). <see cref="Prepare"/> makes the body ahead of the first start. Keep it in a field
/// that is not read-only: a copy of the component has those fields cleared, so it makes kept routines of its own.
/// </summary>
public sealed class KeptRoutine
{
    private readonly Func<IEnumerator<Wait>> make;
    private readonly string? name;
    private Routine? kept;

    /// <param name="owner">The component whose routine it is.</param>
    /// <param name="body">Makes the body (called rarely; see above).</param>
    /// <param name="name">The routine's operation name, for <see cref="Component.StopRoutine(string)"/>, or null.</param>
    public KeptRoutine(Component owner, Func<IEnumerator<Wait>> body, string? name = null)
    {
        Owner = owner;
        make = body;
        this.name = name;
    }

    public Component Owner { get; }

    /// <summary>Makes the body and its routine now (nothing of the body runs), so that even the first start allocates
    /// nothing: for a routine that first starts in the middle of play, such as a soldier's first shot or his fall.</summary>
    public void Prepare()
    {
        // A body that has not run yet starts from its top, just as a body standing at its end of run goes on to its top.
        kept ??= new Routine(Owner, make(), name, kept: true) { IsDone = true, Parked = true };
    }

    /// <summary>Starts a run and returns the routine it runs in (the kept one, unless a run was still going).</summary>
    public Routine Start()
    {
        var runner = Owner.Scene.Routines;
        if (kept is { IsDone: true, Parked: true }) return runner.Restart(kept);
        if (kept is { IsDone: false }) return runner.Start(Owner, make(), name);
        kept = runner.Start(Owner, make(), name, kept: true);
        return kept;
    }
}
