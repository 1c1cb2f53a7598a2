/*
 * Checks the parser that turns script text into timed events. A good script must give the exact
 * list of events with their line numbers, and a bad one a `FormatException` that names the script,
 * the line and the reason. Key names are judged by a function the caller passes in, so these tests
 * supply a small one of their own.
 */
using Desktop;

namespace Desktop.Tests;

public class InputScriptTests
{
    private static bool KnownKey(string name) => name is "Escape" or "W" or "Space";

    [Fact]
    public void ParsesEveryEventKindWithCommentsAndBlankLines()
    {
        var script = InputScript.Parse("""
            # a demo
            0.5 press 270 480
            0.6 move 300.5 480   # drag right

            0.7 release 300 480
            0.7 click 10 20
            1 key Escape
            1 keydown W
            2 keyup W
            """, KnownKey);

        Assert.Equal(
            new[]
            {
                new InputScriptEvent(0.5f, InputScriptEventKind.Press, 270, 480, null, 2),
                new InputScriptEvent(0.6f, InputScriptEventKind.Move, 300.5f, 480, null, 3),
                new InputScriptEvent(0.7f, InputScriptEventKind.Release, 300, 480, null, 5),
                new InputScriptEvent(0.7f, InputScriptEventKind.Click, 10, 20, null, 6),
                new InputScriptEvent(1f, InputScriptEventKind.Key, 0, 0, "Escape", 7),
                new InputScriptEvent(1f, InputScriptEventKind.KeyDown, 0, 0, "W", 8),
                new InputScriptEvent(2f, InputScriptEventKind.KeyUp, 0, 0, "W", 9),
            },
            script.Events);
    }

    [Theory]
    [InlineData("soon press 1 2", 1, "not a time")]
    [InlineData("-1 press 1 2", 1, "not a time")]
    [InlineData("0.5", 1, "missing")]
    [InlineData("0.5 tap 1 2", 1, "not an event")]
    [InlineData("0.5 press 1", 1, "needs x and y")]
    [InlineData("0.5 press one 2", 1, "not a pixel")]
    [InlineData("\n\n0.5 key Banana", 3, "not a key")]
    [InlineData("0.5 key", 1, "one key name")]
    [InlineData("1 press 1 2\n0.5 release 1 2", 2, "comes before")]
    public void BadLinesNameTheirLineNumber(string text, int line, string reason)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, KnownKey, "demo.txt"));
        Assert.Contains($"demo.txt line {line}:", error.Message);
        Assert.Contains(reason, error.Message);
    }
}
