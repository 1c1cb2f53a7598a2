using System.Globalization;

namespace Desktop;

/// <summary>
/// Timed pointer and key events for demos and tests, one per line:
/// <code>
/// # time in seconds since start, then the event
/// 0.50 press 270 480      # pointer down at window pixel (x, y), origin top-left
/// 0.60 move 300 480       # pointer moves while held
/// 0.70 release 300 480    # pointer up
/// 0.70 click 270 480      # press now, release one frame later
/// 1.00 key Escape         # key down now, up one frame later
/// 1.00 keydown W          # key held...
/// 2.00 keyup W            # ...until here
/// </code>
/// Blank lines and text after '#' are ignored. Events must be in time order.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputScriptEvent> events) => Events = events;

    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>The largest script read: scripts are small text files, and a device or a runaway file must not fill memory.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Reads and parses the script at <paramref name="path"/>. A file that cannot be read, or is over
    /// <see cref="MaxBytes"/>, is a <see cref="FormatException"/> with one line that says so. A pipe works
    /// (<c>--input-script &lt;(make-script)</c>); it is read up to the same limit.
    /// </summary>
    public static InputScript Load(string path, Func<string, bool> isKnownKey)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Problem(path) is { } problem) throw new FormatException(problem);
        string text;
        try
        {
            text = ReadAtMost(path, MaxBytes) ?? throw new FormatException($"The input script '{path}' is larger than {MaxBytes / (1 << 20)} MiB.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The input script '{path}' could not be read: {e.Message}");
        }
        return Parse(text, isKnownKey, Path.GetFileName(path));
    }

    /// <summary>What is wrong with <paramref name="path"/> as a script file, found without reading it; null when nothing is.</summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Trim().Length == 0) return "The input script path is empty.";
        if (Directory.Exists(path)) return $"The input script '{path}' is a folder, not a file.";
        var file = new FileInfo(path);
        if (!file.Exists) return $"The input script '{path}' does not exist.";
        if (file.Length > MaxBytes) return $"The input script '{path}' is larger than {MaxBytes / (1 << 20)} MiB.";
        return null;
    }

    /// <summary>The file's text, or null when it holds more than <paramref name="limit"/> bytes (only one byte more is read).</summary>
    private static string? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[limit + 1];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > limit) return null;
        using var reader = new StreamReader(new MemoryStream(buffer, 0, total), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Parses a script; a bad line is a <see cref="FormatException"/> naming its line number. Key names are
    /// those of <see cref="InputScriptKeys"/> in any case, limited to the ones <paramref name="isKnownKey"/>
    /// accepts (the keys the host plays).
    /// </summary>
    public static InputScript Parse(string text, Func<string, bool> isKnownKey, string source = "input script")
    {
        var events = new List<InputScriptEvent>();
        var lines = text.Split('\n');
        float lastTime = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;

            Exception Bad(string why) => new FormatException($"{source} line {lineNumber}: {why}");

            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !(time >= 0f) || float.IsInfinity(time))
                throw Bad($"'{parts[0]}' is not a time in seconds.");
            if (time < lastTime) throw Bad($"time {time} comes before the previous event's {lastTime}.");
            lastTime = time;
            if (parts.Length < 2) throw Bad("an event is missing after the time.");

            string verb = parts[1].ToLowerInvariant();
            switch (verb)
            {
                case "press" or "move" or "release" or "click":
                {
                    if (parts.Length != 4) throw Bad($"'{verb}' needs x and y pixels.");
                    float x = Coordinate(parts[2], Bad);
                    float y = Coordinate(parts[3], Bad);
                    var kind = verb switch
                    {
                        "press" => InputScriptEventKind.Press,
                        "move" => InputScriptEventKind.Move,
                        "release" => InputScriptEventKind.Release,
                        _ => InputScriptEventKind.Click,
                    };
                    events.Add(new InputScriptEvent(time, kind, x, y, null, lineNumber));
                    break;
                }
                case "key" or "keydown" or "keyup":
                {
                    if (parts.Length != 3) throw Bad($"'{verb}' needs one key name.");
                    // Any case is accepted; the event carries the engine's spelling.
                    if (!InputScriptKeys.TryResolve(parts[2], out string key) || !isKnownKey(key))
                        throw Bad($"'{parts[2]}' is not a key name{InputScriptKeys.Hint(parts[2], isKnownKey)}");
                    var kind = verb switch
                    {
                        "key" => InputScriptEventKind.Key,
                        "keydown" => InputScriptEventKind.KeyDown,
                        _ => InputScriptEventKind.KeyUp,
                    };
                    events.Add(new InputScriptEvent(time, kind, 0, 0, key, lineNumber));
                    break;
                }
                default:
                    throw Bad($"'{parts[1]}' is not an event (press, move, release, click, key, keydown, keyup).");
            }
        }
        return new InputScript(events);
    }

    private static float Coordinate(string text, Func<string, Exception> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw bad($"'{text}' is not a pixel coordinate.");
        return value;
    }
}
