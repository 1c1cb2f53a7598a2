using System.Text;

namespace Engine;

/// <summary>Keeps every entry it receives, so tests can assert on what was logged.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>A snapshot of the entries recorded so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The recorded warnings and errors, oldest first.</summary>
    public IReadOnlyList<LogEntry> WarningsAndErrors
    {
        get
        {
            lock (_gate)
            {
                return _entries.FindAll(e => e.Level >= LogLevel.Warning);
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <summary>True when an entry of exactly <paramref name="level"/> has <paramref name="message"/> in its text (ordinal).</summary>
    public bool Contains(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_gate)
        {
            foreach (var entry in _entries)
            {
                if (entry.Level == level && entry.Message.Contains(message, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> listing every warning and error recorded.</summary>
    public void AssertClean()
    {
        var problems = WarningsAndErrors;
        if (problems.Count == 0)
        {
            return;
        }

        var text = new StringBuilder();
        text.Append(problems.Count).Append(" warning(s) or error(s) were logged:");
        foreach (var entry in problems)
        {
            text.AppendLine().Append(ConsoleLogSink.PrefixOf(entry.Level)).Append(entry.Message);
        }

        throw new InvalidOperationException(text.ToString());
    }
}
