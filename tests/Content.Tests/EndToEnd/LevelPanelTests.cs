/*
 * Runs the real game at three window sizes, reduces each named HUD element to the axis-aligned box
 * of its world corners, and compares those boxes in screen units with y growing upward.
 */
using Engine.UI;

namespace Content.Tests.EndToEnd;

/// <summary>The level progress panel in the real HUD.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelPanelTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 960)]
    [InlineData(1080, 1350)]
    public void The_level_panel_sits_clear_of_the_other_HUD_rows_and_above_the_steering_area(int width, int height)
    {
        using var run = new GameRun();
        // The size is set before the first step, so the HUD is already laid out for it when the
        // rectangles are read.
        run.World.Screen.Width = width;
        run.World.Screen.Height = height;
        run.StepUntilReady();
        var panel = Rect(run, "Level Progress");

        foreach (var name in new[] { "Pause Button", "Wave", "Health", "Weapon", "Effect", "Coins" })
        {
            var other = Rect(run, name);
            // Strict comparisons let edges touch: boxes spanning 0 to 100 and 100 to 200 on x do
            // not overlap.
            bool overlaps = panel.XMin < other.XMax && other.XMin < panel.XMax && panel.YMin < other.YMax && other.YMin < panel.YMax;
            Assert.False(overlaps, $"the level panel {panel} overlaps {name} {other} at {width} x {height}");
        }
        Assert.True(panel.YMin > Rect(run, "Joystick Area").YMax, "the level panel reaches into the steering area");
        Assert.True(panel.XMin >= 0f && panel.XMax <= width, $"the level panel {panel} leaves the screen");
        Assert.Equal(("1", "2"), (run.Text("Current Level Text"), run.Text("Next Level Text")));
    }

    private static UIRect Rect(GameRun run, string name)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        run.Component<RectTransform>(name).GetWorldCorners(corners);
        // The extremes start inverted so that the first corner replaces all four.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            xMin = MathF.Min(xMin, c.X);
            yMin = MathF.Min(yMin, c.Y);
            xMax = MathF.Max(xMax, c.X);
            yMax = MathF.Max(yMax, c.Y);
        }
        // UIRect takes a corner and a size, hence the subtractions.
        return new UIRect(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
