namespace Desktop.Tests;

/// <summary>
/// The first frames of the real game: each shows the loading screen as it will stay, or nothing yet over
/// the background, never stand-in blocks where the title and the rounded glow will be.
/// </summary>
[Collection(WindowCollection.Name)]
public class StartUpFramesTests
{
    // Window pixels at 540 x 960: the title's line, and a corner of the round glow's square, which only a
    // square stand-in would cover.
    private static readonly (string Name, int X0, int Y0, int X1, int Y1)[] Regions =
    {
        ("title", 40, 500, 500, 565),
        ("glow corner", 48, 228, 75, 255),
    };

    [DisplayFact]
    public void EachOfTheFirstFramesShowsTheLoadingScreenFinishedOrNotAtAll()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-start-").FullName;
        var settled = WindowRun.Shot(folder, "settled", 12, null);
        var title = Regions[0];
        Assert.False(settled.IsPlain(settled[2, 2], title.X0, title.Y0, title.X1, title.Y1), "the settled loading screen shows no title");

        for (int frames = 1; frames <= 5; frames++)
        {
            var shot = WindowRun.Shot(folder, $"frame{frames}", frames, null);
            foreach (var (name, x0, y0, x1, y1) in Regions)
            {
                // Blank: the colour of the screen's corner, which nothing on the loading screen covers.
                bool blank = shot.IsPlain(shot[2, 2], x0, y0, x1, y1);
                int difference = shot.MaxDifference(settled, x0, y0, x1, y1);
                Assert.True(blank || difference <= 8, $"frame {frames}: the {name} is neither blank nor finished (off by {difference})");
            }
        }
    }
}
