namespace Engine;

/// <summary>
/// Writes "[warn] message" style lines: debug and info to standard output, warnings and errors to
/// standard error, so a terminal or a test runner can tell them apart.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _output;
    private readonly TextWriter? _error;

    /// <summary>Writes to the process console, looked up on each write so redirection is honoured.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writers instead of the console.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        _output = output;
        _error = error;
    }

    public void Write(in LogEntry entry)
    {
        var writer = entry.Level >= LogLevel.Warning
            ? _error ?? Console.Error
            : _output ?? Console.Out;
        writer.WriteLine(PrefixOf(entry.Level) + entry.Message);
    }

    internal static string PrefixOf(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[" + level + "] ",
    };
}
