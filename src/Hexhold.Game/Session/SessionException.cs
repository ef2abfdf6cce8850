namespace Hexhold.Game;

/// <summary>A session could not start for a reason the user can fix (a missing scene, no content folder);
/// hosts print the message as one line and exit non-zero.</summary>
public sealed class SessionException : Exception
{
    public SessionException(string message) : base(message) { }
    public SessionException(string message, Exception inner) : base(message, inner) { }
}
