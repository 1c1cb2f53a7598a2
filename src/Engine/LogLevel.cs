namespace Engine;

/// <summary>Severity of a log message, in increasing order.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
