namespace Desktop.Tests;

/// <summary>The real game in the window: start-up reaches the ready screen, and a click there starts the level.</summary>
[Collection(WindowCollection.Name)]
public class GameWindowTests
{
    // Inside the "TAP TO START" card on the ready screen, in window pixels (top-left origin) at 540 x 960.
    private const int CardX = 200, CardY = 650;

    private static Screenshot Run(string folder, string name, int frames, string? script)
    {
        string shot = Path.Combine(folder, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "0", "--screenshot", shot, "--prefs", Path.Combine(folder, name + "-prefs.json") };
        if (script is not null)
        {
            string path = Path.Combine(folder, name + ".txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--input-script", path });
        }
        var output = new StringWriter();
        int exit = new WindowRunner(DesktopOptions.Parse(args.ToArray()), output).Run(CancellationToken.None);
        Assert.True(exit == 0, output.ToString());
        return Screenshot.Load(shot);
    }

    [DisplayFact]
    public void StartUpShowsTheReadyCardAndAClickOnItStartsTheLevel()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-game-").FullName;
        var ready = Run(folder, "ready", 90, null);
        var playing = Run(folder, "playing", 90, "0.9 click 270 700\n");

        // The ready card is a dark panel over the bright arena; once playing, the arena shows there.
        var card = ready.Average(CardX, CardY, 3);
        var ground = playing.Average(CardX, CardY, 3);
        Assert.True(card.G < 140, $"no ready card on the start-up screen: {card}");
        Assert.True(ground.G > card.G + 40, $"the ready card is still there after the click: {ground} against {card}");
    }
}
