/*
 * Starts the built program through dotnet in a child process and judges it by its exit code, its
 * two output streams and the files it leaves. Each test works in a temporary folder, calls Run,
 * hands the result to AssertOneLine and deletes the folder whatever the outcome. The first covers
 * bad options and paths. The second copies the program and its content so that it can damage a
 * level without touching the files other tests use; there an intact start must come before the
 * damaged one, with the same cache folder for both.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The built program, run as a user runs it: a mistake is one line on the error stream and exit code 2.</summary>
public class ProgramTests
{
    /// <summary>Arguments after the program, where {dir} is a fresh folder holding a folder "sub" and a script "up.txt" that names the key Up.</summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "1", "--input-script", "{dir}/nope.txt" }, "The input script '{dir}/nope.txt' does not exist.")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input-script", "{dir}/sub" }, "The input script '{dir}/sub' is a folder, not a file.")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input-script", "/dev/zero" }, "The input script '/dev/zero' is larger than 1 MiB.")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input-script", "{dir}/up.txt" }, "up.txt line 2: 'Up' is not a key name; did you mean UpArrow?")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input-script", "" }, "Option --input-script needs a value, not an empty one. (--help lists the options.)")]
    [InlineData(new[] { "--frames", "1", "--prefs", "" }, "Option --prefs needs a value, not an empty one.")]
    [InlineData(new[] { "--frames", "1", "--fast" }, "Unknown option '--fast'. (--help lists the options.)")]
    [InlineData(new[] { "--frames", "1", "--screenshot", "{dir}/sub" }, "The screenshot path '{dir}/sub' is a folder")]
    [InlineData(new[] { "--frames", "1", "--screenshot", "/proc/zestra-shot.png" }, "The screenshot cannot be saved in '/proc'")]
    public void AMistakeIsOneLineAndExitCodeTwoBeforeTheRunStarts(string[] arguments, string message)
    {
        // Elsewhere the cases pass without starting the program.
        if (!OperatingSystem.IsLinux()) return; // the cases name Linux devices and folders
        string dir = Directory.CreateTempSubdirectory("zestra-program-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "sub"));
            File.WriteAllText(Path.Combine(dir, "up.txt"), "0.5 key Escape\n1.0 key Up\n");
            string prefs = Path.Combine(dir, "prefs.json");
            // The preference file goes first, so a case's own --prefs wins.
            var args = new[] { "--prefs", prefs }.Concat(arguments.Select(a => a.Replace("{dir}", dir)));

            var (exit, stdout, stderr) = Run(Path.Combine(AppContext.BaseDirectory, "ZestraArena.dll"), args);

            AssertOneLine(exit, stderr, message.Replace("{dir}", dir));
            // The exit code alone does not tell when the program stopped. No "Ran " on the output
            // and no preference file show that it stopped before the run.
            Assert.DoesNotContain("Ran ", stdout);
            Assert.False(File.Exists(prefs), "the run started: its quit saved the preferences");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ABrokenLevelIsOneLineAtLaunchEvenAfterTheIntactContentPassed()
    {
        string dir = Directory.CreateTempSubdirectory("zestra-program-").FullName;
        try
        {
            // The program with its own copy of the content, whose last level has a typing slip.
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
            {
                // Copies the top folder only. The .json files matter as much as the assemblies,
                // since dotnet reads the program's runtime configuration from one of them.
                if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
                    File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            }
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            foreach (var file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
            {
                // The relative path keeps the folder tree, so scenes/Level_Ruins.json lands under
                // the copy's own content folder.
                string target = Path.Combine(dir, "content", Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // A start with the intact content first, so the program remembers that content as checked.
            var cache = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache") };
            // This start has to succeed, or the failure of the second would say nothing about the
            // damaged level.
            var (firstExit, _, firstErrors) = Run(Path.Combine(dir, "ZestraArena.dll"), new[] { "--headless", "--frames", "1", "--prefs", Path.Combine(dir, "prefs.json") }, cache);
            Assert.True(firstExit == 0, firstErrors);
            // Without a remembered pass, the second start would be an ordinary first check and the
            // case this test is for would not arise.
            if (OperatingSystem.IsLinux()) // where the cache folder follows XDG_CACHE_HOME
                Assert.True(File.Exists(Path.Combine(dir, "cache", "ZestraArena", ContentCheckStamp.FileName)), "the passed check was not remembered");

            string level = Path.Combine(dir, "content", "scenes", "Level_Ruins.json");
            string text = File.ReadAllText(level);
            // The search needs this exact spelling, including the space after the colon. If the
            // level file is formatted differently, IndexOf returns -1 and the next assertion says
            // so.
            int at = text.IndexOf("\"type\": \"Light\"", StringComparison.Ordinal);
            Assert.True(at >= 0, "the level has no light to break");
            // Changes the first light only. Both spellings have the same length, so the file keeps
            // its size and a remembered check that went by size alone would miss the change.
            File.WriteAllText(level, text[..at] + "\"type\": \"Lihgt\"" + text[(at + "\"type\": \"Light\"".Length)..]);

            var (exit, _, stderr) = Run(Path.Combine(dir, "ZestraArena.dll"), new[] { "--headless", "--frames", "1", "--prefs", Path.Combine(dir, "prefs.json") }, cache);

            // The expected text stops at the bracket, so adding or moving objects in the level
            // does not break the test.
            AssertOneLine(exit, stderr, "Content error: scenes/Level_Ruins.json at $.objects[");
            Assert.Contains("unknown type 'Lihgt' (did you mean Light", stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Blank lines are dropped and line ends trimmed, so "a\r\n\r\n" counts as one line. The
    /// message may be just a part of that line.
    /// </summary>
    private static void AssertOneLine(int exit, string stderr, string message)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(exit == 2, $"exit {exit}: {stderr}");
        Assert.True(lines.Length == 1, $"not one line: {stderr}");
        Assert.Contains(message, lines[0]);
    }

    /// <summary>
    /// The given variables are added to the environment the child inherits, replacing those with
    /// the same name.
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        // The program's path must come first: dotnet takes it as the application and passes on
        // what follows. ArgumentList quotes each entry itself, so an empty argument still arrives
        // as one.
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are drained at the same time. Reading one to its end before the other could
        // leave the child blocked on a full pipe, with neither side moving on.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the program did not exit");
        return (process.ExitCode, stdout.Result, stderr);
    }
}
