/*
 * Runs the game loop without a window through `HeadlessRunner`, from parsed options to exit code.
 * Each test writes an input script into a new temporary folder and passes it with a preferences
 * path, so runs share no files. One follows a scripted click to the object under it and then reads
 * the saved preferences back; the other expects a bad script to end the run with an error.
 */
using Engine.Storage;
using Engine;

namespace Desktop.Tests;

[Collection(GameStaticsCollection.Name)]
public class HeadlessRunnerTests
{
    [Fact]
    public void AScriptedClickReachesTheUiUnderItAndQuittingSavesPreferences()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-headless-").FullName;
        string script = Path.Combine(folder, "script.txt");
        // The click must fall due within the ten frames of the run, or nothing would be counted.
        File.WriteAllText(script, $"0.05 click {Probes.LowWindowPixel.X} {Probes.LowWindowPixel.Y}\n");
        string prefs = Path.Combine(folder, "prefs.json");
        var options = DesktopOptions.Parse(new[] { "--headless", "--frames", "10", "--input-script", script, "--prefs", prefs });
        Probes? probes = null;
        var output = new StringWriter();

        // The probes are made in the callback that receives the world, so the variable is set only
        // once `Run` has called it.
        int exit = new HeadlessRunner(options, output, world => probes = Probes.Add(world)).Run(CancellationToken.None);

        Assert.Equal(0, exit);
        Assert.Contains("Ran 10 frames", output.ToString());
        Assert.Equal(1, probes!.Low.Clicks);
        // Only the lower probe may count the click; a pointer position flipped top to bottom would
        // miss it.
        Assert.Equal(0, probes.High.Clicks);
        // A new store reads the file from disk, so the value must have been written by the end of
        // the run.
        Assert.Equal(1, new PreferenceStore(prefs, new Log()).GetInt(Probes.QuitKey));
    }

    [Fact]
    public void ABadScriptStopsTheRunBeforeItStartsAndNamesTheLine()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-headless-").FullName;
        string script = Path.Combine(folder, "bad.txt");
        File.WriteAllText(script, "0.1 click 1 2\n0.2 tap 3 4\n");
        var options = DesktopOptions.Parse(new[] { "--headless", "--frames", "1", "--input-script", script, "--prefs", Path.Combine(folder, "p.json") });

        var error = Assert.Throws<FormatException>(() => new HeadlessRunner(options, TextWriter.Null, _ => { }).Run(CancellationToken.None));
        Assert.Contains("bad.txt line 2", error.Message);
    }
}
