namespace Engine;

/// <summary>Destination of log messages. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
