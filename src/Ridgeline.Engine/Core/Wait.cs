namespace Ridgeline.Engine;

/// <summary>What a routine waits for before it is resumed. A value type, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, Seconds, UnscaledSeconds, Routine, NextStart }

    internal readonly Kind What;
    internal readonly float Amount;
    internal readonly Routine? Other;
    internal readonly int OtherRun;

    private Wait(Kind what, float amount, Routine? other)
    {
        What = what;
        Amount = amount;
        Other = other;
        OtherRun = other?.Run ?? 0;
    }

    /// <summary>Resume at the next frame that runs with game time going (not while the time scale is 0).</summary>
    public static Wait NextFrame => new(Kind.Frame, 0f, null);

    /// <summary>Resume once this many game seconds have passed; zero or less resumes at the next frame.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resume after this many unscaled seconds (menus and overlays that run while the game is paused).</summary>
    public static Wait UnscaledSeconds(float seconds) => new(Kind.UnscaledSeconds, seconds, null);

    /// <summary>Resume once the other routine has ended (at once if it already has); for a kept routine, once the run
    /// it is in now has ended.</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, 0f, routine);

    /// <summary>The end of one run of a routine written as an endless loop of runs: the routine ends here, just as when
    /// its body returns. Started through a <see cref="KeptRoutine"/>, the next start goes on from this point, so the
    /// body is made once; started any other way, the body is let go like any ended routine.</summary>
    public static Wait NextStart => new(Kind.NextStart, 0f, null);
}
