using System.Numerics;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>
/// Rings and radially filled images drawn in the real window at fill 0, a half and 1: the fill covers what
/// its value says and nothing more. Each starts at the top and runs clockwise, so a half covers the right.
/// </summary>
[Collection(WindowCollection.Name)]
public class RadialFillWindowTests
{
    private static readonly Color Fill = new(0.1f, 0.9f, 0.2f);
    private static readonly Color Track = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Background = new(0.1f, 0.1f, 0.5f);
    private static readonly float[] Values = { 0f, 0.5f, 1f };
    private const float Size = 140f;

    /// <summary>Centre of the pair for one value, in screen pixels from the bottom left (rings on the left, images on the right).</summary>
    private static Vector2 Centre(int index, bool ring) => new(ring ? 150f : 390f, 780f - index * 260f);

    [DisplayFact]
    public void RadialFillsCoverExactlyTheirValue()
    {
        string folder = Directory.CreateTempSubdirectory("zestra-radial-").FullName;
        string shot = Path.Combine(folder, "radial.png");
        var options = DesktopOptions.Parse(new[] { "--frames", "3", "--screenshot", shot, "--prefs", Path.Combine(folder, "prefs.json"), "--fps", "0" });
        var runner = new WindowRunner(options, new StringWriter(), Build);
        Assert.Equal(0, runner.Run(CancellationToken.None));
        var picture = Screenshot.Load(shot);

        for (int i = 0; i < Values.Length; i++)
        {
            float value = Values[i];
            // Ring: the middle of its band, just right and just left of the top, and at the bottom.
            var ring = Centre(i, ring: true);
            float band = Size * 0.5f - 10f;
            Expect(picture, ring + new Vector2(band * 0.3f, band * 0.95f), value > 0f ? Fill : Track, $"ring {value}, right of the top");
            Expect(picture, ring + new Vector2(band, 0f), value >= 0.5f ? Fill : Track, $"ring {value}, right");
            Expect(picture, ring + new Vector2(-band, 0f), value >= 1f ? Fill : Track, $"ring {value}, left");
            Expect(picture, ring + new Vector2(-band * 0.3f, band * 0.95f), value >= 1f ? Fill : Track, $"ring {value}, left of the top");

            // Image: a quarter of the way in from each side.
            var image = Centre(i, ring: false);
            float q = Size * 0.25f;
            Expect(picture, image + new Vector2(q, q), value > 0f ? Fill : Background, $"image {value}, upper right");
            Expect(picture, image + new Vector2(q, -q), value >= 0.5f ? Fill : Background, $"image {value}, lower right");
            Expect(picture, image + new Vector2(-q, -q), value >= 1f ? Fill : Background, $"image {value}, lower left");
            Expect(picture, image + new Vector2(-q, q), value >= 1f ? Fill : Background, $"image {value}, upper left");
        }
    }

    private static void Build(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        var back = Box(world, canvasObject, "Back", new Vector2(270f, 480f), new Vector2(540f, 960f)).SceneObject.AddComponent<Image>();
        back.Color = Background;
        for (int i = 0; i < Values.Length; i++)
        {
            var ring = Box(world, canvasObject, "Ring", Centre(i, ring: true), new Vector2(Size, Size)).SceneObject.AddComponent<CircularProgress>();
            ring.Thickness = 20f;
            ring.Value = Values[i];
            ring.Color = Fill;
            ring.TrackColor = Track;

            var image = Box(world, canvasObject, "Pie", Centre(i, ring: false), new Vector2(Size, Size)).SceneObject.AddComponent<Image>();
            image.Color = Fill;
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = FillOrigin.Top;
            image.FillAmount = Values[i];
        }
    }

    private static RectTransform Box(World world, Engine.Scenes.SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = world.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    private static void Expect(Screenshot picture, Vector2 screen, Color expected, string what)
    {
        var (r, g, b) = picture.Average((int)screen.X, WindowRunner.DefaultHeight - (int)screen.Y, 1);
        float er = expected.R * 255f, eg = expected.G * 255f, eb = expected.B * 255f;
        bool close = MathF.Abs(r - er) < 40f && MathF.Abs(g - eg) < 40f && MathF.Abs(b - eb) < 40f;
        Assert.True(close, $"{what}: drew ({r:0}, {g:0}, {b:0}), expected ({er:0}, {eg:0}, {eb:0})");
    }
}
