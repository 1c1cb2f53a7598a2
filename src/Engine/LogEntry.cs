namespace Engine;

/// <summary>One message as handed to every <see cref="ILogSink"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
