namespace Desktop.Tests;

/// <summary>The showcase content scene in the real window: it draws, and a scripted click on its button changes the counter label.</summary>
[Collection(WindowCollection.Name)]
public class ShowcaseWindowTests
{
    // The button and its counter label, in window pixels (top-left origin) at 540 x 960.
    private const int ButtonX = 270, ButtonY = 838;
    private const int LabelTop = 728, LabelBottom = 772, LabelLeft = 170, LabelRight = 370;

    private static bool Differs(Screenshot a, Screenshot b, int x, int y)
    {
        var p = a[x, y];
        var q = b[x, y];
        return p.R != q.R || p.G != q.G || p.B != q.B;
    }

    [DisplayFact]
    public void TheShowcaseDrawsAndAClickOnItsButtonChangesTheLabel()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-showcase-").FullName;
        var before = WindowRun.Shot(folder, "before", 12, null, "--scene", "Showcase");
        var after = WindowRun.Shot(folder, "after", 12, $"# one click on the button\n0.05 click {ButtonX} {ButtonY}\n", "--scene", "Showcase");

        Assert.True(before.DistinctColors() > 200, $"the picture looks blank: {before.DistinctColors()} colours");
        int changed = 0;
        for (int y = LabelTop; y < LabelBottom; y++)
            for (int x = LabelLeft; x < LabelRight; x++)
                if (Differs(before, after, x, y)) changed++;
        Assert.True(changed > 20, $"the label area did not change after the click ({changed} pixels differ)");

        // Only the label changes: the title at the top stays as it was.
        int titleChanged = 0;
        for (int y = 40; y < 90; y++)
            for (int x = 60; x < 480; x++)
                if (Differs(before, after, x, y)) titleChanged++;
        Assert.Equal(0, titleChanged);
    }
}
