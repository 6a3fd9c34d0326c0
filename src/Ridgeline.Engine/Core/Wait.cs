namespace Ridgeline.Engine;

/// <summary>What a routine waits for before it is resumed. A value type, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, Seconds, UnscaledSeconds, Routine }

    internal readonly Kind What;
    internal readonly float Amount;
    internal readonly Routine? Other;

    private Wait(Kind what, float amount, Routine? other)
    {
        What = what;
        Amount = amount;
        Other = other;
    }

    /// <summary>Resume at the next frame that runs with game time going (not while the time scale is 0).</summary>
    public static Wait NextFrame => new(Kind.Frame, 0f, null);

    /// <summary>Resume once this many game seconds have passed; zero or less resumes at the next frame.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resume after this many unscaled seconds (menus and overlays that run while the game is paused).</summary>
    public static Wait UnscaledSeconds(float seconds) => new(Kind.UnscaledSeconds, seconds, null);

    /// <summary>Resume once the other routine has ended (at once if it already has).</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, 0f, routine);
}
