using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The real window under a display: a few frames of a scene built in code, and the picture they leave.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [DisplayFact]
    public void DrawsTheSceneAndTheHudIntoTheScreenshot()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-window-").FullName;
        string shot = Path.Combine(folder, "frame.png");
        string script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, $"0.02 click {Probes.LowWindowPixel.X} {Probes.LowWindowPixel.Y}\n");
        string prefs = Path.Combine(folder, "prefs.json");
        var options = DesktopOptions.Parse(new[] { "--frames", "8", "--screenshot", shot, "--prefs", prefs, "--fps", "0", "--input-script", script });
        var output = new StringWriter();
        Probes? probes = null;

        var runner = new WindowRunner(options, output, world =>
        {
            DemoScene.Build(world);
            probes = Probes.Add(world);
        });
        int exit = runner.Run(CancellationToken.None);

        Assert.Equal(0, exit);
        Assert.Contains("Ran 8 frames", output.ToString());
        var summary = Assert.IsType<RunSummary>(runner.Summary);
        Assert.True(File.Exists(shot), "the screenshot was not written");
        var picture = Screenshot.Load(shot);
        Assert.Equal((WindowRunner.DefaultWidth, WindowRunner.DefaultHeight), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 200, $"the picture looks blank: {picture.DistinctColors()} colours");

        // The top bar is a dark blue panel drawn over the scene.
        var bar = picture.Average((int)DemoScene.TopBarPixel.X, (int)DemoScene.TopBarPixel.Y, 3);
        Assert.True(bar.B > bar.R + 10 && bar.B < 140, $"the top bar is not where it belongs: {bar}");
        // The lit ground fills the lower middle of the view with green.
        var ground = picture.Average(270, 760, 4);
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 10, $"no lit ground in the middle: {ground}");
        // Every frame drew meshes and the batches with a handful of draws, not one per quad.
        Assert.InRange(summary.LastDrawCalls, 10, 120);
        // The scripted click landed where the window shows it (the screen's y runs the other way), and
        // closing ran the quit hooks and saved the preferences.
        Assert.Equal((1, 0), (probes!.Low.Clicks, probes.High.Clicks));
        Assert.Equal(1, new Engine.Storage.PreferenceStore(prefs, new Engine.Log()).GetInt(Probes.QuitKey));
    }

    [DisplayFact]
    public void TheProgramRunsFramesAndExitsWithASummary()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-program-").FullName;
        string shot = Path.Combine(folder, "shot.png");
        string program = Path.Combine(AppContext.BaseDirectory, "ZestraArena.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[] { program, "--frames", "5", "--screenshot", shot, "--prefs", Path.Combine(folder, "prefs.json") })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the program did not exit");

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr}");
        Assert.Contains("Ran 5 frames", stdout);
        Assert.Contains("draw calls", stdout);
        var picture = Screenshot.Load(shot);
        Assert.Equal((WindowRunner.DefaultWidth, WindowRunner.DefaultHeight), (picture.Width, picture.Height));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
