namespace Desktop.Tests;

/// <summary>The real game in the window: start-up reaches the ready screen, and a click there starts the level.</summary>
[Collection(WindowCollection.Name)]
public class GameWindowTests
{
    // Inside the "TAP TO START" card on the ready screen, in window pixels (top-left origin) at 540 x 960.
    private const int CardX = 200, CardY = 650;

    [DisplayFact]
    public void StartUpShowsTheReadyCardAndAClickOnItStartsTheLevel()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-game-").FullName;
        var ready = WindowRun.Shot(folder, "ready", 90, null);
        var playing = WindowRun.Shot(folder, "playing", 90, "0.9 click 270 700\n");

        // The ready card is a dark panel over the bright arena; once playing, the arena shows there.
        var card = ready.Average(CardX, CardY, 3);
        var ground = playing.Average(CardX, CardY, 3);
        Assert.True(card.G < 140, $"no ready card on the start-up screen: {card}");
        Assert.True(ground.G > card.G + 40, $"the ready card is still there after the click: {ground} against {card}");
    }
}
