namespace Ridgeline.Engine.Scripting;

/// <summary>A mistake in the script itself (unknown command or member, a value of the wrong type): the script stops.</summary>
public sealed class ScriptError : Exception
{
    public ScriptError(string message) : base(message) { }
}

/// <summary>The game's state does not let a command go on (a null on the way, an index out of range, a control that
/// cannot be pressed): reported like a failed expectation, and the script goes on.</summary>
public sealed class ConsoleFailure : Exception
{
    public ConsoleFailure(string message) : base(message) { }
}
