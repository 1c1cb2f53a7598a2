/*
 * Checks the scale factor a canvas takes from the screen size, and the canvas size that follows
 * from it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// A 1080 square screen has ratios 1 and 0.5625 to 1080 × 1920; an even blend is √0.5625 =
    /// 0.75. A zero width yields 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2160, 3840, 0.5f, 2f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(540, 1920, 0f, 0.5f)]
    [InlineData(540, 1920, 1f, 1f)]
    [InlineData(0, 960, 0.5f, 1f)]
    public void FactorBlendsWidthAndHeightRatiosInLogSpace(int width, int height, float match, float expected)
    {
        var scene = new UIScene(width, height, scaler: true);
        scene.Canvas.GetComponent<CanvasScaler>()!.Match = match;
        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void TheCanvasRectIsTheScreenInCanvasUnits()
    {
        var scene = new UIScene(540, 960, scaler: true);
        Assert.Equal(new Vector2(1080, 1920), scene.Canvas.RectTransform.Rect.Size);
        scene.World.Screen.Width = 1080;
        scene.World.Screen.Height = 1080;
        // The factor is now 0.75, and 1080 / 0.75 = 1440.
        Assert.Equal(new Vector2(1440, 1440), scene.Canvas.RectTransform.Rect.Size);
    }
}
