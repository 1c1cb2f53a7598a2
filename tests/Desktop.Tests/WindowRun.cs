using System.Globalization;

namespace Desktop.Tests;

/// <summary>Runs the real window for some frames with the game's content and reads back its last frame.</summary>
internal static class WindowRun
{
    /// <summary>
    /// <paramref name="frames"/> frames as fast as possible, with <paramref name="script"/> (input-script text)
    /// when given and its own preference file; extra options go before the rest.
    /// </summary>
    public static Screenshot Shot(string folder, string name, int frames, string? script, params string[] options)
    {
        string shot = Path.Combine(folder, name + ".png");
        var args = new List<string>(options)
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "0",
            "--screenshot", shot, "--prefs", Path.Combine(folder, name + "-prefs.json"),
        };
        if (script is not null)
        {
            string path = Path.Combine(folder, name + ".txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--input-script", path });
        }
        var output = new StringWriter();
        int exit = new WindowRunner(DesktopOptions.Parse(args.ToArray()), output) { Errors = output }.Run(CancellationToken.None);
        Assert.True(exit == 0, output.ToString());
        return Screenshot.Load(shot);
    }
}
