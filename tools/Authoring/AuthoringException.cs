namespace Authoring;

/// <summary>A request the tool cannot carry out: an unknown file, object, component or command, or a command that failed.</summary>
public sealed class AuthoringException : Exception
{
    public AuthoringException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
