/*
 * Checks how command-line arguments become a `DesktopOptions`, in two stages. `Parse` reads the
 * text and refuses unknown names and missing, empty or out-of-range values; `CheckPaths`, called
 * on the parsed options, then looks at the disk. Both report a problem as a `FormatException`, and
 * the tests match parts of its message. The path cases each build a `PathFolder`, resolve the
 * case's path inside it, and finish by comparing its entries with those taken at the start, which
 * shows that checking creates and deletes nothing there.
 */
using Desktop;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// The seed of -7 shows that a value may begin with a single dash, and the frame rate of 0 that
    /// zero is accepted. The flags without a value stand last, after options that take one.
    /// </summary>
    [Fact]
    public void ParsesEveryOption()
    {
        var options = DesktopOptions.Parse(new[]
        {
            "--frames", "120", "--screenshot", "shot.png", "--input-script", "demo.txt",
            "--prefs", "p.json", "--seed", "-7", "--scene", "Showcase", "--fps", "0", "--no-msaa", "--autoplay",
        });

        Assert.False(options.Headless);
        Assert.Equal(120, options.Frames);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal("demo.txt", options.InputScriptPath);
        Assert.Equal("p.json", options.PrefsPath);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("Showcase", options.SceneName);
        Assert.Equal(0, options.TargetFps);
        Assert.False(options.Multisample);
        Assert.True(options.Autoplay);
    }

    /// <summary>
    /// Frames and ScreenshotPath stay null when not given, which keeps "no limit" apart from a
    /// limit of 0 frames.
    /// </summary>
    [Fact]
    public void DefaultsAreAWindowAtSixtyFramesASecondUntilClosed()
    {
        var options = DesktopOptions.Parse(Array.Empty<string>());

        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Equal(60, options.TargetFps);
        Assert.True(options.Multisample);
        Assert.False(options.Autoplay);
        // Headless is false in the checks above, so this one shows that the flag does turn it on.
        Assert.True(DesktopOptions.Parse(new[] { "--headless", "--frames", "3" }).Headless);
    }

    /// <summary>
    /// A following argument that begins with two dashes is not taken as a value: "--prefs
    /// --headless" fails as a missing value, while "--frames -1" is read as a number and fails on
    /// its range. A value that is empty or only spaces has its own message. The headless screenshot
    /// case is a conflict between two options that are each valid alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "Unknown option '--fast'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-1" }, "of 0 or more")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--prefs", "--headless" }, "--prefs needs a value")]
    [InlineData(new[] { "--fps", "-5" }, "of 0 or more")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--prefs", "" }, "--prefs needs a value, not an empty one")]
    [InlineData(new[] { "--input-script", " " }, "--input-script needs a value, not an empty one")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a value, not an empty one")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a value, not an empty one")]
    public void BadArgumentsSayWhatIsWrong(string[] args, string message)
    {
        var error = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Paths are in a fresh folder holding script.txt, big.txt (over the limit), a folder "dir" and a file
    /// "file"; in the messages, {path} is the path as given and {root} the folder.
    /// </summary>
    [Theory]
    [InlineData("--input-script", "nope.txt", "The input script '{path}' does not exist.")]
    [InlineData("--input-script", "dir", "The input script '{path}' is a folder, not a file.")]
    [InlineData("--input-script", "big.txt", "The input script '{path}' is larger than 1 MiB.")]
    [InlineData("--screenshot", "dir", "The screenshot path '{path}' is a folder")]
    [InlineData("--screenshot", "new/", "The screenshot path '{path}' is a folder")]
    [InlineData("--screenshot", "shot.jpg", "The screenshot path '{path}' must end in .png")]
    [InlineData("--screenshot", "shot", "must end in .png")]
    [InlineData("--screenshot", "file/shot.png", "'{root}/file' is a file, not a folder")]
    [InlineData("--screenshot", "file/deeper/shot.png", "'{root}/file' is a file, not a folder")]
    public void PathsThatCannotWorkAreFoundBeforeTheRun(string option, string path, string message)
    {
        using var folder = new PathFolder();

        string given = folder.PathOf(path);
        // Parsing happens outside the `Throws` check, so a path that cannot work must still parse;
        // only `CheckPaths` may refuse it.
        var options = DesktopOptions.Parse(new[] { option, given });
        var error = Assert.Throws<FormatException>(options.CheckPaths);

        // The placeholders are filled in here because the folder has a new name on each run and
        // attribute arguments must be constants.
        Assert.Contains(message.Replace("{path}", given).Replace("{root}", folder.Root), error.Message);
        // The message has to stay on one line, even where it wraps a reason from the file system.
        Assert.DoesNotContain('\n', error.Message);
        folder.AssertUnchanged();
    }

    /// <summary>
    /// The counterpart of the refused paths: the .png ending is matched without regard to case,
    /// only the last extension counts ("script.txt.png" passes), and missing parent folders are no
    /// obstacle.
    /// </summary>
    [Theory]
    [InlineData("--input-script", "script.txt")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--screenshot", "SHOT.PNG")]
    [InlineData("--screenshot", "script.txt.png")]
    [InlineData("--screenshot", "new/deeper/shot.png")] // folders are made when the picture is saved, not now
    [InlineData("--screenshot", "dir/shot.png")]
    public void PathsThatCanWorkPassAndLeaveNothingBehind(string option, string path)
    {
        using var folder = new PathFolder();

        DesktopOptions.Parse(new[] { option, folder.PathOf(path) }).CheckPaths();

        folder.AssertUnchanged();
    }

    [Fact]
    public void AScreenshotInAFolderThatCannotBeWrittenIsRefused()
    {
        // The case relies on /proc, so on other systems it returns at once and passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The process file system takes no new files, whoever asks.
        var options = DesktopOptions.Parse(new[] { "--screenshot", "/proc/zestra-shot.png" });

        var error = Assert.Throws<FormatException>(options.CheckPaths);

        // Only the start is compared, since the text after the colon gives the reason and is not
        // fixed here.
        Assert.StartsWith("The screenshot cannot be saved in '/proc':", error.Message);
        Assert.False(File.Exists("/proc/zestra-shot.png"));
    }

    /// <summary>A temporary folder with a few files for the paths of the cases to name.</summary>
    private sealed class PathFolder : IDisposable
    {
        /// <summary>
        /// The sorted entries as they were when the constructor finished; `AssertUnchanged`
        /// compares against them.
        /// </summary>
        private readonly string[] _before;

        public PathFolder()
        {
            Root = Directory.CreateTempSubdirectory("zestra-paths-").FullName;
            File.WriteAllText(Path.Combine(Root, "script.txt"), "1 key Escape\n");
            // One byte over the limit, the smallest size that must be refused.
            File.WriteAllBytes(Path.Combine(Root, "big.txt"), new byte[InputScript.MaxBytes + 1]);
            File.WriteAllText(Path.Combine(Root, "file"), "");
            Directory.CreateDirectory(Path.Combine(Root, "dir"));
            // Must come after the files and the folder are made, or they would count as changes.
            // It then holds big.txt, dir, file and script.txt.
            _before = Entries();
        }

        public string Root { get; }

        /// <summary>
        /// Joins with a plain slash, as the expected "{root}/file" messages do, and keeps a
        /// trailing one, which is all that marks "new/" as a folder when nothing of that name
        /// exists.
        /// </summary>
        public string PathOf(string relative) => Root + "/" + relative;

        /// <summary>
        /// Compares paths only, so a file whose contents changed would not be noticed.
        /// </summary>
        public void AssertUnchanged() => Assert.Equal(_before, Entries());

        public void Dispose()
        {
            Directory.Delete(Root, recursive: true);
        }

        /// <summary>
        /// Searches subfolders too, so a stray "new/deeper" would show. The order in which the file
        /// system lists entries is not guaranteed, hence the sort.
        /// </summary>
        private string[] Entries() =>
            Directory.GetFileSystemEntries(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
    }
}
