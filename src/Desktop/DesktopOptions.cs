using System.Globalization;

namespace Desktop;

/// <summary>The command line of the game.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? InputScriptPath { get; private set; }
    public string? PrefsPath { get; private set; }
    public int? Seed { get; private set; }
    public string? SceneName { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>The game plays itself: it starts levels, steers the player and continues after each result.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Frames a second the loop aims at; 0 runs as fast as it can (for measuring).</summary>
    public int TargetFps { get; private set; } = 60;

    /// <summary>Smooth edges with four samples a pixel (on by default; software renderers never get it).</summary>
    public bool Multisample { get; private set; } = true;

    /// <summary>The skin to show from the start (a position in the skins manager's list), or null for the level's own.</summary>
    public int? Skin { get; private set; }

    public const string Usage = """
        Usage: ZestraArena [options]
          --headless           run without a window
          --frames N           run N frames of 1/60 s, then quit
          --screenshot PATH    save a PNG of the last frame (window only)
          --input-script FILE  play timed pointer and key events from FILE
          --prefs PATH         preference file (default: the user data folder)
          --seed N             seed of the global random generator
          --scene NAME         start the named scene instead of the first of the build list
          --fps N              frames a second to aim at (default 60; 0 = as fast as possible)
          --no-msaa            draw without multisampled edges
          --autoplay           the game plays itself (starts, steers, continues)
          --skin N             show skin N (0 = the first) from the start, without a blend
          --help               show this text
        """;

    /// <summary>What follows a bad option's message.</summary>
    public const string HelpHint = "(--help lists the options.)";

    /// <summary>Parses the arguments; a bad one is a <see cref="FormatException"/> that names it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--help" or "-h": options.ShowHelp = true; break;
                case "--frames": options.Frames = ParseInt(args, ref i, arg, min: 0); break;
                case "--seed": options.Seed = ParseInt(args, ref i, arg, min: int.MinValue); break;
                case "--screenshot": options.ScreenshotPath = Value(args, ref i, arg); break;
                case "--input-script": options.InputScriptPath = Value(args, ref i, arg); break;
                case "--prefs": options.PrefsPath = Value(args, ref i, arg); break;
                case "--scene": options.SceneName = Value(args, ref i, arg); break;
                case "--fps": options.TargetFps = ParseInt(args, ref i, arg, min: 0); break;
                case "--no-msaa": options.Multisample = false; break;
                case "--autoplay": options.Autoplay = true; break;
                case "--skin": options.Skin = ParseInt(args, ref i, arg, min: 0); break;
                default: throw new FormatException($"Unknown option '{arg}'.");
            }
        }
        // Asking for a picture without a window would end "successfully" with no picture.
        if (options.Headless && options.ScreenshotPath is not null)
            throw new FormatException("Option --screenshot needs the window; it cannot be used with --headless.");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"Option {option} needs a value.");
        // An empty value ('' from a script whose variable was unset) names nothing.
        if (args[i + 1].Trim().Length == 0) throw new FormatException($"Option {option} needs a value, not an empty one.");
        return args[++i];
    }

    /// <summary>
    /// Checks the files the options name before anything runs, so a mistake costs no run and opens no
    /// window: the input script exists, is a file and is not too large; the screenshot can be written
    /// (a .png name whose folder exists or can be made, and is writable). A fault is a
    /// <see cref="FormatException"/> with one line that says what is wrong. Nothing is left on disk.
    /// </summary>
    public void CheckPaths()
    {
        if (InputScriptPath is { } script && InputScript.Problem(script) is { } problem) throw new FormatException(problem);
        if (ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } shotProblem) throw new FormatException(shotProblem);
    }

    private static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The screenshot path '{path}' is not a valid path: {e.Message}";
        }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
            return $"The screenshot path '{path}' is a folder; give a file name such as shot.png.";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            return $"The screenshot path '{path}' must end in .png: the picture is saved as a PNG.";
        if (File.Exists(full) && (File.GetAttributes(full) & FileAttributes.ReadOnly) != 0)
            return $"The screenshot '{path}' exists and cannot be overwritten (it is read-only).";

        // The nearest folder that exists must be a folder we may write in; the ones below it are made at capture.
        string? folder = Path.GetDirectoryName(full);
        while (folder is not null && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) return $"The screenshot cannot be saved in '{Path.GetDirectoryName(full)}': '{folder}' is a file, not a folder.";
            folder = Path.GetDirectoryName(folder);
        }
        if (folder is null) return $"The screenshot path '{path}' has no folder that exists.";
        string probe = Path.Combine(folder, $".zestra-write-check-{Guid.NewGuid():N}");
        try
        {
            // A file that removes itself when closed: the surest test of writing, and it leaves nothing.
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e switch
            {
                UnauthorizedAccessException => "there is no permission to write there.",
                FileNotFoundException or DirectoryNotFoundException => "the folder takes no new files.",
                _ => e.Message.Replace(probe, full, StringComparison.Ordinal),
            };
            return $"The screenshot cannot be saved in '{folder}': {why}";
        }
        return null;
    }

    private static int ParseInt(IReadOnlyList<string> args, ref int i, string option, int min)
    {
        string text = Value(args, ref i, option);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min)
            throw new FormatException($"Option {option} needs a whole number{(min == 0 ? " of 0 or more" : "")}, not '{text}'.");
        return value;
    }
}
