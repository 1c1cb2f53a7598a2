/*
 * Checks that a Log filters entries by minimum level and hands the rest to its sinks, and that the
 * console and recording sinks treat those entries correctly. The Log tests attach a
 * RecordingLogSink before they write, then compare its Entries with what should have passed. The
 * sink tests leave the Log out and give LogEntry values straight to Write. Each test builds its
 * own objects, so the tests can run in any order.
 */
using Engine;

namespace Engine.Tests;

public class LogTests
{
    /// <summary>
    /// Listed in the order in which the first test logs, because its expected sequence is cut from
    /// this array and compared element by element.
    /// </summary>
    private static readonly LogLevel[] AllLevels = [LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error];

    [Theory]
    [InlineData(LogLevel.Debug)]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void OnlyMessagesAtOrAboveTheMinimumReachSinks(LogLevel minimum)
    {
        var log = new Log { MinimumLevel = minimum };
        var sink = new RecordingLogSink();
        log.AddSink(sink);

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        // FindAll keeps the array's order, so a minimum of Warning gives [Warning, Error].
        // Comparing sequences also catches duplicates and swapped entries.
        var expected = Array.FindAll(AllLevels, l => l >= minimum);
        Assert.Equal(expected, sink.Entries.Select(e => e.Level));
    }

    [Fact]
    public void DefaultMinimumDropsDebug()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);

        log.Debug("noise");
        log.Info("kept");

        Assert.Equal([new LogEntry(LogLevel.Info, "kept")], sink.Entries);
    }

    [Fact]
    public void WithoutSinksEveryCallIsDropped()
    {
        // The lowest minimum lets all three calls past the level filter, so they get as far as the
        // empty sink list. Nothing is asserted: the test passes if no call throws.
        var log = new Log { MinimumLevel = LogLevel.Debug };

        log.Debug("d");
        log.Error("e", new InvalidOperationException("boom"));
        log.Write(LogLevel.Warning, "w");
    }

    [Fact]
    public void EverySinkReceivesEachMessageOnceAndRemovedSinksStopReceiving()
    {
        var log = new Log();
        var first = new RecordingLogSink();
        var second = new RecordingLogSink();
        log.AddSink(first);
        log.AddSink(second);
        // A second add of the same sink must change nothing. Otherwise "both" would be recorded
        // twice and the second RemoveSink below would return true.
        log.AddSink(first);

        log.Info("both");
        Assert.True(log.RemoveSink(first));
        Assert.False(log.RemoveSink(first));
        log.Info("second only");

        Assert.Equal(["both"], first.Entries.Select(e => e.Message));
        Assert.Equal(["both", "second only"], second.Entries.Select(e => e.Message));
    }

    [Fact]
    public void SinkRemovingItselfWhileWritingDoesNotSkipTheOthers()
    {
        var log = new Log();
        var after = new RecordingLogSink();
        // Registered ahead of the recording sink on purpose: removing an earlier element during a
        // plain index loop would shift the later one down and skip it for "one".
        log.AddSink(new SelfRemovingSink(log));
        log.AddSink(after);

        log.Info("one");
        log.Info("two");

        Assert.Equal(["one", "two"], after.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ErrorWithExceptionCarriesMessageAndException()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);

        log.Error("Saving failed", new IOException("disk full"));

        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("Saving failed", entry.Message);
        // The type's full name followed by its message is how Exception.ToString begins, so the
        // entry must hold more than the exception's Message.
        Assert.Contains("System.IO.IOException: disk full", entry.Message);
    }

    [Theory]
    [InlineData(LogLevel.Debug, "[debug] hello", false)]
    [InlineData(LogLevel.Info, "[info] hello", false)]
    [InlineData(LogLevel.Warning, "[warn] hello", true)]
    [InlineData(LogLevel.Error, "[error] hello", true)]
    public void ConsoleSinkPrefixesLevelAndSendsProblemsToErrorStream(LogLevel level, string line, bool toError)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error);

        sink.Write(new LogEntry(level, "hello"));

        // Both streams are compared in full, so a line sent to the wrong one, or to both, fails.
        // Warning expects nothing in output and "[warn] hello" plus a newline in error.
        Assert.Equal(toError ? "" : line + Environment.NewLine, output.ToString());
        Assert.Equal(toError ? line + Environment.NewLine : "", error.ToString());
    }

    [Fact]
    public void AssertCleanPassesWithOnlyDebugAndInfo()
    {
        var sink = new RecordingLogSink();
        sink.Write(new LogEntry(LogLevel.Debug, "d"));
        sink.Write(new LogEntry(LogLevel.Info, "i"));

        // Reports problems by throwing, so returning normally is the check.
        sink.AssertClean();
        Assert.Empty(sink.WarningsAndErrors);
    }

    [Fact]
    public void AssertCleanListsEveryWarningAndErrorButNoInfo()
    {
        var sink = new RecordingLogSink();
        sink.Write(new LogEntry(LogLevel.Info, "fine"));
        sink.Write(new LogEntry(LogLevel.Warning, "panel not found"));
        sink.Write(new LogEntry(LogLevel.Error, "save failed"));

        var failure = Assert.Throws<InvalidOperationException>(sink.AssertClean);

        Assert.Contains("[warn] panel not found", failure.Message);
        Assert.Contains("[error] save failed", failure.Message);
        Assert.DoesNotContain("fine", failure.Message);
        Assert.Equal([LogLevel.Warning, LogLevel.Error], sink.WarningsAndErrors.Select(e => e.Level));
    }

    [Fact]
    public void ClearForgetsEarlierProblems()
    {
        var sink = new RecordingLogSink();
        sink.Write(new LogEntry(LogLevel.Error, "old"));

        sink.Clear();

        // Would throw if the earlier error were still held.
        sink.AssertClean();
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData(LogLevel.Warning, "panel not found", true)]
    [InlineData(LogLevel.Warning, "not found", true)]
    [InlineData(LogLevel.Warning, "Panel Not Found", false)]
    [InlineData(LogLevel.Error, "panel not found", false)]
    public void ContainsMatchesLevelExactlyAndTextAsOrdinalSubstring(LogLevel level, string text, bool expected)
    {
        var sink = new RecordingLogSink();
        // "not found" matches inside this text, "Panel Not Found" fails on case alone, and Error
        // fails because the level must be equal, not merely at or above.
        sink.Write(new LogEntry(LogLevel.Warning, "The panel not found here"));

        Assert.Equal(expected, sink.Contains(level, text));
    }

    /// <summary>
    /// Changes the log's sink list from inside the log's own call to Write, on the first entry it
    /// receives.
    /// </summary>
    private sealed class SelfRemovingSink(Log log) : ILogSink
    {
        public void Write(in LogEntry entry) => log.RemoveSink(this);
    }
}
