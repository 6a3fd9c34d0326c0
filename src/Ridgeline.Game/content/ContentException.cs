namespace Ridgeline.Game.Content;

/// <summary>
/// A content file that cannot be used as it stands. The message names the file and the item at fault, in one line,
/// so a broken hand edit is found at once: whatever the file quotes (a long or broken name), the message stays one line
/// of bounded length.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(Engine.DebugLog.Bound(message)) { }

    public ContentException(string message, Exception inner) : base(Engine.DebugLog.Bound(message), inner) { }
}
