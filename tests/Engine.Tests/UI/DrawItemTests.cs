/*
 * Checks the draw items that a UIDrawList produces from a world: where they lie in screen pixels,
 * which lengths, colours and shapes they carry, and which graphics are left out. A test builds a
 * scene, fills a list from it and compares the items with figures worked out by hand. Scenes with
 * a scaler use a 540 × 960 screen at a factor of 0.5, so a length in canvas units becomes half as
 * many pixels; the others work at one pixel per unit. Filling the list and raycasting are
 * separate, as a graphic that draws nothing can still be hit.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawItemTests
{
    /// <summary>
    /// Widens both points to three dimensions with equal depth to reuse the shared comparison; the
    /// default tolerance is a hundredth of a pixel.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) =>
        Approx.Equal(new Vector3(expected, 0), new Vector3(actual, 0), tolerance);

    /// <summary>
    /// Fails unless the scene draws exactly one item, so a stray graphic cannot slip by unnoticed.
    /// </summary>
    private static UIDrawItem Only(UIScene scene)
    {
        var list = new UIDrawList();
        list.Fill(scene.World);
        return Assert.Single(list.Items);
    }

    public enum View { Overlay, Camera, TurnedCamera }

    /// <summary>
    /// A 200 × 100 element at canvas (600, 1400) on a 540 × 960 screen scaled by 0.5, with its pivot, scale
    /// and turn: expected centre, size, rotation and mirroring in pixels. Camera-space canvases fill the
    /// view, so they give the same pixels.
    /// </summary>
    public static TheoryData<View, Vector2, Vector3, float, Vector2, Vector2, float, bool, float> Placements
    {
        get
        {
            var data = new TheoryData<View, Vector2, Vector3, float, Vector2, Vector2, float, bool, float>();
            // The same rows run for every view, so a camera's position or turn must make no
            // difference to the pixels.
            foreach (var view in new[] { View.Overlay, View.Camera, View.TurnedCamera })
            {
                // The plain case: (600, 1400) * 0.5 = (300, 700), and 200 × 100 becomes 100 × 50.
                data.Add(view, new(0.5f, 0.5f), Vector3.One, 0f, new(300, 700), new(100, 50), 0f, false, 0.5f);
                // The element's own scale multiplies the canvas factor, so PixelScale is 2 * 0.5 =
                // 1.
                data.Add(view, new(0.5f, 0.5f), new(2, 2, 1), 0f, new(300, 700), new(200, 100), 0f, false, 1f);
                // Size is measured before the turn, so it stays 100 × 50. With the bottom-left
                // pivot of the next row, the offset from pivot to centre is (50, 25); turned by
                // 90° it is (-25, 50), which moves the centre to (275, 750).
                data.Add(view, new(0.5f, 0.5f), Vector3.One, 90f, new(300, 700), new(100, 50), 90f, false, 0.5f);
                // Turned about a bottom-left pivot, the centre swings round it.
                data.Add(view, new(0f, 0f), Vector3.One, 90f, new(275, 750), new(100, 50), 90f, false, 0.5f);
                // A negative scale never makes the size negative; it shows up as mirroring.
                data.Add(view, new(0.5f, 0.5f), new(-1, 1, 1), 0f, new(300, 700), new(100, 50), 0f, true, 0.5f);
                // Mirroring is expressed along X, and a flip in Y equals a flip in X plus half a
                // turn: 30° + 180° = 210°, which is -150°.
                data.Add(view, new(0.5f, 0.5f), new(1, -1, 1), 30f, new(300, 700), new(100, 50), -150f, true, 0.5f);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void ItemsArePlacedInScreenPixels(View view, Vector2 pivot, Vector3 scale, float turn,
        Vector2 centre, Vector2 size, float rotation, bool mirrored, float pixelScale)
    {
        var scene = new UIScene(540, 960, scaler: true);
        if (view != View.Overlay)
        {
            var camera = scene.World.CreateObject("camera").AddComponent<Camera>();
            // An off-centre camera, turned in the third view, would expose any placement that
            // takes canvas coordinates for world coordinates.
            camera.Transform.Position = new Vector3(1, 2, -8);
            if (view == View.TurnedCamera) camera.Transform.LocalEuler = new Vector3(35, -20, 0);
            scene.Canvas.RenderMode = CanvasRenderMode.ScreenCamera;
            scene.Canvas.Camera = camera;
            scene.Canvas.PlaneDistance = 4f;
        }
        var image = scene.ImageBox("e", new Vector2(600, 1400), new Vector2(200, 100));
        image.RectTransform.Pivot = pivot;
        // The anchored position places the pivot, so it is set once the pivot is known. With a
        // corner pivot it is that corner, not the centre, that must lie at (600, 1400).
        image.RectTransform.AnchoredPosition = new Vector2(600, 1400);
        image.Transform.LocalScale = scale;
        image.Transform.LocalEuler = new Vector3(0, 0, turn);

        var item = Only(scene);

        Near(centre, item.Center);
        Near(size, item.Size);
        Approx.Degrees(rotation, item.Rotation, 1e-2f);
        Assert.Equal(mirrored, item.Mirrored);
        Assert.Equal(pixelScale, item.PixelScale, 3);

        // The corners rebuilt from centre, size, turn and mirroring are the element's own corners.
        Span<Vector3> world = stackalloc Vector3[4];
        image.RectTransform.GetWorldCorners(world);
        Span<Vector2> corners = stackalloc Vector2[4];
        item.GetCorners(corners);
        var eventCamera = scene.Canvas.EventCamera;
        // Corners combine the rounding of centre, size and turn, so they get twice the usual
        // tolerance. The comparison goes index by index, which fixes the order of the corners too.
        for (int i = 0; i < 4; i++) Near(RectTransform.WorldToScreenPoint(eventCamera, world[i]), corners[i], 2e-2f);

        // Overwrites the same span with corners measured from the top of a screen 960 high. Corner
        // 1, a top corner, keeps its index while its Y becomes 960 - Y.
        item.GetCornersYDown(corners, 960);
        var expectedTop = RectTransform.WorldToScreenPoint(eventCamera, world[1]);
        Near(new Vector2(expectedTop.X, 960 - expectedTop.Y), corners[1], 2e-2f);
    }

    [Fact]
    public void LengthsOfTheGraphicAreGivenInPixelsAndGroupAlphaReachesEveryColour()
    {
        var scene = new UIScene(540, 960, scaler: true);
        var panel = scene.Box("panel", new Vector2(540, 960), new Vector2(1080, 1920));
        // The group sits on the parent and must halve every alpha below it: the outline's 0.8
        // becomes 0.4, the track's 0.4 becomes 0.2 and an opaque colour 0.5.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var label = scene.Box("label", new Vector2(500, 500), new Vector2(400, 100), panel.Transform).SceneObject.AddComponent<TextLabel>();
        label.Text = "Wave: 3";
        // Font size and outline width are canvas lengths and halve with the screen factor, 60 to
        // 30 and 6 to 3.
        label.FontSize = 60f;
        label.OutlineWidth = 6f;
        label.OutlineColor = new Color(0, 0, 0, 0.8f);
        label.Alignment = TextAlignment.TopLeft;
        label.Font = new UIFont("Comfortaa");

        var panelImage = scene.ImageBox("rounded", new Vector2(500, 800), new Vector2(300, 40), panel.Transform);
        panelImage.CornerRadius = 50f;

        var ring = scene.Box("ring", new Vector2(500, 1200), new Vector2(200, 200), panel.Transform).SceneObject.AddComponent<CircularProgress>();
        ring.Thickness = 20f;
        ring.Value = 0.25f;
        ring.StartAngle = 90f;
        ring.TrackColor = new Color(1, 1, 1, 0.4f);

        var list = new UIDrawList();
        list.Fill(scene.World);
        Assert.Equal(new Vector2(540, 960), list.ScreenSize);
        var items = list.AsSpan();
        // The panel has no graphic, so there are three items, in the order in which its children
        // were created.
        Assert.Equal(3, items.Length);

        var text = items[0];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal("Wave: 3", text.Text);
        Assert.Equal("Comfortaa", text.FontName);
        Assert.Equal(30f, text.FontSize, 4);
        Assert.Equal(3f, text.OutlineWidth, 4);
        Assert.Equal(0.4f, text.OutlineColor.A, 4);
        Assert.Equal(0.5f, text.Color.A, 4);
        Assert.Equal(TextAlignment.TopLeft, text.Alignment);

        var rounded = items[1];
        Assert.Equal(UIDrawKind.Image, rounded.Kind);
        // An image without a sprite is drawn as a plain shape and has no sprite name.
        Assert.Null(rounded.SpriteName);
        // Never more than half the shorter side: 20 canvas units, 10 pixels.
        Assert.Equal(10f, rounded.CornerRadius, 4);

        var arc = items[2];
        Assert.Equal(UIDrawKind.Ring, arc.Kind);
        Assert.Equal(10f, arc.Thickness, 4);
        Assert.Equal(0.2f, arc.TrackColor.A, 4);
        Assert.True(arc.GetArc(out float start, out float sweep));
        Assert.Equal(90f, start);
        // Angles are not scaled. A quarter of the ring is 360 * 0.25 = 90°, negative because it
        // runs clockwise from the start angle.
        Assert.Equal(-90f, sweep, 4);
        Assert.Equal(0, arc.CanvasIndex);
        // An item refers to its canvas by index into the list's own Canvases, so the index means
        // nothing apart from that list.
        Assert.Same(scene.Canvas, list.Canvases[arc.CanvasIndex]);
    }

    public enum Hidden { Shown, GroupAlphaZero, ColourClear, EmptyText, ClearTextWithOutline, FilledToZero, ClearRingWithTrack }

    /// <summary>
    /// Leaving a graphic out takes more than a clear main colour: visible text outlines and ring
    /// tracks still have to be drawn. An outline around an empty text has nothing to surround, so
    /// that case is left out.
    /// </summary>
    [Theory]
    [InlineData(Hidden.Shown, true)]
    [InlineData(Hidden.GroupAlphaZero, false)]
    [InlineData(Hidden.ColourClear, false)]
    [InlineData(Hidden.EmptyText, false)]
    [InlineData(Hidden.ClearTextWithOutline, true)]
    [InlineData(Hidden.FilledToZero, false)]
    [InlineData(Hidden.ClearRingWithTrack, true)]
    public void GraphicsThatDrawNothingAreLeftOutButStillCatchThePointer(Hidden how, bool drawn)
    {
        var scene = new UIScene();
        var box = scene.Box("box", new Vector2(500, 500), new Vector2(200, 200));
        Graphic graphic;
        switch (how)
        {
            case Hidden.EmptyText:
            case Hidden.ClearTextWithOutline:
                var label = box.SceneObject.AddComponent<TextLabel>();
                label.Text = how == Hidden.EmptyText ? "" : "x";
                label.Color = Color.Clear;
                label.OutlineWidth = 4f;
                graphic = label;
                break;
            case Hidden.ClearRingWithTrack:
                var ring = box.SceneObject.AddComponent<CircularProgress>();
                ring.Color = Color.Clear;
                ring.TrackColor = Color.Gray;
                graphic = ring;
                break;
            default:
                var image = box.SceneObject.AddComponent<Image>();
                // Alpha and input blocking are separate settings of a group, so an invisible group
                // still lets its image be hit.
                if (how == Hidden.GroupAlphaZero) box.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
                if (how == Hidden.ColourClear) image.Color = Color.Clear;
                if (how == Hidden.FilledToZero)
                {
                    // The fill amount counts for the Filled type alone, so the type has to be set
                    // for the zero to hide the image.
                    image.Type = ImageType.Filled;
                    image.FillAmount = 0f;
                }
                graphic = image;
                break;
        }
        var list = new UIDrawList();
        list.Fill(scene.World);
        Assert.Equal(drawn ? 1 : 0, list.Count);
        // Expected in every row, drawn or not: the pointer sees the rectangle and not its visible
        // content.
        Assert.Same(graphic, scene.World.Pointer.RaycastTop(new Vector2(500, 500)));
    }

    /// <summary>
    /// The last four numbers are the visible part as fractions of the rectangle, measured from the
    /// bottom left. Filling 0.25 from the right starts at x = 1 - 0.25 = 0.75, and 0.4 from the top
    /// starts at y = 0.6. An amount of 2 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Top, 2f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.Bottom, 0.4f, 0f, 0f, 1f, 0.4f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.Top, 0.4f, 0f, 0.6f, 1f, 0.4f)]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 1f, 1f)]
    public void LinearFillsCutTheRectangleByTheClampedAmount(ImageType type, FillMethod method, FillOrigin origin, float amount,
        float x, float y, float width, float height)
    {
        var scene = new UIScene();
        var image = scene.ImageBox("i", new Vector2(500, 500), new Vector2(100, 100));
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var item = Only(scene);
        // A Simple image reports no fill but still sets the region to the whole rectangle, so the
        // region is compared in either case.
        Assert.Equal(type == ImageType.Filled, item.GetFillRegion(out var region));
        Assert.Equal(new UIRect(x, y, width, height), region);
        Assert.False(item.GetArc(out _, out _));
    }

    /// <summary>
    /// Angles run counterclockwise from the right edge: Right 0°, Top 90°, Left 180°, Bottom 270°.
    /// The sweep is 360° times the clamped amount, negative when clockwise, so 0.5 gives -180° and
    /// 1.5 gives -360°.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Bottom, true, 0.5f, 270f, -180f)]
    [InlineData(FillOrigin.Top, false, 0.25f, 90f, 90f)]
    [InlineData(FillOrigin.Right, true, 1.5f, 0f, -360f)]
    [InlineData(FillOrigin.Left, true, -1f, 180f, 0f)]
    public void RadialFillsSweepFromTheMiddleOfTheOriginEdge(FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var scene = new UIScene();
        var image = scene.ImageBox("i", new Vector2(500, 500), new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        var list = new UIDrawList();
        list.Fill(scene.World);
        // A negative amount clamps to 0 and leaves nothing to draw, so there is no item whose arc
        // could be read.
        if (!(amount > 0f))
        {
            Assert.Equal(0, list.Count);
            return;
        }
        var item = Assert.Single(list.Items);
        Assert.True(item.GetArc(out float s, out float w));
        Assert.Equal(start, s);
        Assert.Equal(sweep, w, 4);
        // An item has a linear region or an arc, not both, so a radial fill must report no region.
        Assert.False(item.GetFillRegion(out _));
    }

    [Fact]
    public void AnImageCarriesItsSpriteAndKeepsItsAspectWhenAsked()
    {
        var scene = new UIScene();
        var sprite = new Sprite("icons/Pistol", "icons", new PixelRect(0, 0, 64, 32));
        var image = scene.ImageBox("i", new Vector2(500, 500), new Vector2(200, 200));
        image.Sprite = sprite;
        image.PreserveAspect = true;
        var item = Only(scene);
        Assert.Same(sprite, item.Sprite);
        Assert.Equal("icons/Pistol", item.SpriteName);
        // The sprite is 64 × 32, twice as wide as high, so the largest fit inside 200 × 200 is 200
        // × 100. It shrinks about the centre, which therefore stays put.
        Near(new Vector2(200, 100), item.Size);
        Near(new Vector2(500, 500), item.Center);
    }

    [Fact]
    public void ATintedButtonGraphicIsDrawnWithItsTint()
    {
        var scene = new UIScene();
        var image = scene.ImageBox("b", new Vector2(500, 500), new Vector2(200, 200));
        var button = image.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        scene.MouseDown(new Vector2(500, 500));
        // The image is white, so the drawn colour is the pressed tint itself; after the release
        // the item must be pure white again.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Only(scene).Color);
        scene.MouseUp(new Vector2(500, 500));
        Assert.Equal(Color.White, Only(scene).Color);
    }
}
