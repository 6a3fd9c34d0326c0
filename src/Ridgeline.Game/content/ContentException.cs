namespace Ridgeline.Game.Content;

/// <summary>
/// A content file that cannot be used as it stands. The message names the file and the item at fault, in one line,
/// so a broken hand edit is found at once.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }
}
