using System.Runtime.CompilerServices;
using Engine;

namespace Zestra.Platform;

/// <summary>
/// The most recent lines of a log, kept for the in-game debug console. It listens from its first use on,
/// so a host that wants the console to show start-up takes it (<see cref="Of(Log)"/>) as soon as it has
/// made the log; older lines fall out once <see cref="Capacity"/> is reached.
/// </summary>
public sealed class LogHistory : ILogSink
{
    public const int Capacity = 64;

    private static readonly ConditionalWeakTable<Log, LogHistory> Histories = new();

    private readonly object _gate = new();
    private readonly LogEntry[] _entries = new LogEntry[Capacity];
    private int _next;
    private int _count;
    private int _version;

    private LogHistory()
    {
    }

    /// <summary>The history of <paramref name="world"/>'s log; the first call for that log starts recording it.</summary>
    public static LogHistory Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Of(world.Log);
    }

    /// <summary>The history of <paramref name="log"/>; the first call starts recording it.</summary>
    public static LogHistory Of(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return Histories.GetValue(log, static l =>
        {
            var history = new LogHistory();
            l.AddSink(history);
            return history;
        });
    }

    /// <summary>Lines held now (at most <see cref="Capacity"/>).</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    /// <summary>Grows with every line written, so a reader can tell whether anything changed.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>
    /// Copies the latest lines into <paramref name="destination"/>, oldest first, the newest last; returns
    /// how many were copied (at most the span's length). Allocates nothing.
    /// </summary>
    public int CopyLatest(Span<LogEntry> destination)
    {
        lock (_gate)
        {
            int n = Math.Min(destination.Length, _count);
            int start = _next - n;
            if (start < 0) start += Capacity;
            for (int i = 0; i < n; i++) destination[i] = _entries[(start + i) % Capacity];
            return n;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _count = 0;
            _next = 0;
            Interlocked.Increment(ref _version);
        }
    }

    void ILogSink.Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries[_next] = entry;
            _next = (_next + 1) % Capacity;
            if (_count < Capacity) _count++;
            Interlocked.Increment(ref _version);
        }
    }
}
