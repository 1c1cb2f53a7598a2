namespace Engine;

/// <summary>
/// A world's log. Messages below <see cref="MinimumLevel"/> are dropped before any sink sees them;
/// with no sinks every message is dropped silently.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();

    // Copy-on-write so writing never locks and a sink may add or remove sinks while being written to.
    private volatile ILogSink[] _sinks = [];

    /// <summary>Lowest level that reaches the sinks. Defaults to <see cref="LogLevel.Info"/>.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink; adding one that is already present does nothing.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            var current = _sinks;
            if (Array.IndexOf(current, sink) >= 0)
            {
                return;
            }

            var next = new ILogSink[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = sink;
            _sinks = next;
        }
    }

    /// <summary>Removes a sink. Returns false when it was not added.</summary>
    public bool RemoveSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            var current = _sinks;
            int index = Array.IndexOf(current, sink);
            if (index < 0)
            {
                return false;
            }

            var next = new ILogSink[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, next.Length - index);
            _sinks = next;
            return true;
        }
    }

    /// <summary>True when a message of <paramref name="level"/> would reach at least one sink.</summary>
    public bool IsEnabled(LogLevel level) => level >= MinimumLevel && _sinks.Length > 0;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error followed by the exception's type, message and stack trace.</summary>
    public void Error(string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(exception);
        if (IsEnabled(LogLevel.Error))
        {
            Write(LogLevel.Error, message + Environment.NewLine + exception);
        }
    }

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (level < MinimumLevel)
        {
            return;
        }

        var sinks = _sinks;
        var entry = new LogEntry(level, message);
        for (int i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(in entry);
        }
    }
}
