/*
 * Checks how anchors, pivot, size delta and anchored position turn into screen corners, a local
 * rectangle and a transform position, and how writes to the transform come back as an anchored
 * position. The tests build a UIScene, create elements under its canvas from parent to child, and
 * compare the results with numbers worked out by hand. World coordinates on this overlay canvas
 * are screen pixels, so canvas units are multiplied by the canvas's scale factor: a 540x960 screen
 * with the scaler gives 0.5. Some tests step a frame before reading and others read straight after
 * a write, so both paths are covered.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformLayoutTests
{
    /// <summary>One element's layout inputs.</summary>
    public sealed record Element(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta);

    /// <summary>
    /// Both anchors sit on one point, so the parent adds nothing to the size and w and h are the
    /// element's full size. With separate anchors the size delta is added to the distance between
    /// them.
    /// </summary>
    private static Element Point(float ax, float ay, float px, float py, float x, float y, float w, float h) =>
        new(new(ax, ay), new(ax, ay), new(px, py), new(x, y), new(w, h));

    /// <summary>
    /// Screen, scaler (null: fixed factor), a chain of elements from the canvas down, and the expected
    /// bottom-left and top-right screen corners and local rectangle of the last one.
    /// </summary>
    public static TheoryData<string, int, int, float?, Element[], Vector2, Vector2, UIRect> Layouts => new()
    {
        {
            "centred, scaled by half", 540, 960, null,
            new[] { Point(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100) },
            new(220, 455), new(320, 505), new(-100, -50, 200, 100)
        },
        {
            "top-left corner, pivot top-left", 540, 960, null,
            new[] { Point(0, 1, 0, 1, 20, -30, 100, 100) },
            new(10, 895), new(60, 945), new(0, -100, 100, 100)
        },
        {
            "stretched with margins", 1080, 1920, null,
            new[] { new Element(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40)) },
            new(20, 20), new(1060, 1900), new(-520, -940, 1040, 1880)
        },
        {
            "bottom strip on a square screen", 1080, 1080, null,
            new[] { new Element(Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 10), new(0, 50)) },
            new(0, 7.5f), new(1080, 45), new(-720, 0, 1440, 50)
        },
        {
            "fixed factor, top-right corner", 540, 960, 2f,
            new[] { Point(1, 1, 1, 1, -10, -10, 50, 20) },
            new(420, 900), new(520, 940), new(-50, -20, 50, 20)
        },
        {
            "quadrant of a parent", 1080, 1920, null,
            new[]
            {
                Point(0, 0, 0, 0, 100, 100, 400, 400),
                new Element(new(0.5f, 0.5f), Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero),
            },
            new(300, 300), new(500, 500), new(-100, -100, 200, 200)
        },
        {
            "offset inside a centred parent, pivot right", 540, 960, null,
            new[]
            {
                Point(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 600, 400),
                Point(0, 0, 1, 0, 100, 50, 80, 40),
            },
            new(130, 405), new(170, 425), new(-80, 0, 80, 40)
        },
    };

    /// <summary>
    /// Builds the chain from the canvas down, each element the parent of the next, and checks the
    /// last one. In the top-left case the 540x960 screen is 1080x1920 units at factor 0.5: the
    /// pivot lies at (20, 1890), the box spans (20, 1790) to (120, 1890), and halving gives (10,
    /// 895) and (60, 945). On the square screen the factor is 0.75, so the strip is 1080 / 0.75 =
    /// 1440 units wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void CornersFollowAnchorsPivotsSizesAndScale(string name, int width, int height, float? fixedFactor, Element[] chain,
        Vector2 bottomLeft, Vector2 topRight, UIRect rect)
    {
        // The name only tells the cases apart in test results; nothing below depends on it.
        _ = name;
        var scene = new UIScene(width, height, scaler: fixedFactor is null);
        // With no scaler on the canvas the factor is set by hand; at 2 the 540x960 screen is
        // 270x480 units.
        if (fixedFactor is float f) scene.Canvas.ScaleFactor = f;
        Transform parent = scene.Canvas.Transform;
        RectTransform? last = null;
        foreach (var element in chain)
        {
            last = scene.World.CreateObject("element", parent).AddComponent<RectTransform>();
            last.AnchorMin = element.AnchorMin;
            last.AnchorMax = element.AnchorMax;
            last.Pivot = element.Pivot;
            last.SizeDelta = element.SizeDelta;
            last.AnchoredPosition = element.Position;
            parent = last.Transform;
        }
        scene.Frame();

        // Corner 0 is the bottom-left and corner 2 the top-right, both in pixels. Rect is in the
        // element's own units measured from its pivot, so the scale factor does not show in it.
        Span<Vector3> corners = stackalloc Vector3[4];
        last!.GetWorldCorners(corners);
        Approx.Equal(new Vector3(bottomLeft, 0), corners[0], 1e-3f);
        Approx.Equal(new Vector3(topRight, 0), corners[2], 1e-3f);
        Assert.Equal(rect, last.Rect);
    }

    /// <summary>
    /// The anchored position stays zero, so with the preset's pivot the element sits flush against
    /// its edge: bottom right starts at 1080 - 100 = 980. SetAnchors keeps the size delta, while
    /// FillParent has to clear it for the corners to match the canvas.
    /// </summary>
    [Fact]
    public void AnchorPresetsPlaceTheElementAtTheNamedEdge()
    {
        var scene = new UIScene(1080, 1920);
        var rt = scene.World.CreateObject("e", scene.Canvas.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        Span<Vector3> corners = stackalloc Vector3[4];

        rt.SetAnchors(AnchorPreset.BottomRight, setPivot: true);
        rt.GetWorldCorners(corners);
        Approx.Equal(new Vector3(980, 0, 0), corners[0]);

        // The anchors now span the width of 1080 and the pivot is in the middle, so the extra 100
        // units are split, 50 to each side.
        rt.SetAnchors(AnchorPreset.TopStretch, setPivot: true);
        rt.GetWorldCorners(corners);
        // The size delta of 100 still widens it beyond the full width.
        Approx.Equal(new Vector3(-50, 1820, 0), corners[0]);
        Approx.Equal(new Vector3(1130, 1920, 0), corners[2]);

        rt.FillParent();
        rt.GetWorldCorners(corners);
        Approx.Equal(Vector3.Zero, corners[0]);
        Approx.Equal(new Vector3(1080, 1920, 0), corners[2]);
    }

    /// <summary>
    /// The anchors span 1080x960 units, the lower half of the canvas. Offsets are measured from the
    /// corners of that area, so the box runs from (10, 20) to (1050, 920), which is 1040x900. With
    /// the pivot at the bottom-left, the anchored position equals OffsetMin.
    /// </summary>
    [Fact]
    public void OffsetsAndSetSizeAgreeWithSizeDeltaAndAnchoredPosition()
    {
        var scene = new UIScene(1080, 1920);
        var rt = scene.World.CreateObject("e", scene.Canvas.Transform).AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0.5f));
        rt.Pivot = new Vector2(0, 0);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new UIRect(0, 0, 1040, 900), rt.Rect);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);

        // SetSize takes the full size and stores the difference from the anchored area, so the
        // size delta goes negative when the element is smaller than that area.
        rt.SetSize(new Vector2(500, 100));
        Assert.Equal(new Vector2(500, 100), rt.Size);
        Assert.Equal(new Vector2(500 - 1080, 100 - 960), rt.SizeDelta);
    }

    /// <summary>
    /// Scale and rotation act about the pivot, here the centre at (500, 500): doubling 100x50
    /// reaches 100 units to each side and 50 up and down.
    /// </summary>
    [Fact]
    public void ScaleAndRotationOfTheTransformShowInTheCorners()
    {
        var scene = new UIScene(1080, 1920);
        var rt = scene.Box("e", new Vector2(500, 500), new Vector2(100, 50));
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Approx.Equal(new Vector3(400, 450, 0), corners[0]);
        Approx.Equal(new Vector3(600, 550, 0), corners[2]);

        // The scale goes back to one first, so that the lengths below are the unscaled 100 and 50.
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEuler = new Vector3(0, 0, 90);
        rt.GetWorldCorners(corners);
        // Turned a quarter about the pivot, so the long side is upright.
        Assert.Equal(100f, MathF.Abs(corners[0].Y - corners[2].Y), 3);
        // A quarter turn swaps the order of corners 0 and 2 along one axis, so the differences are
        // compared without their sign.
        Assert.Equal(50f, MathF.Abs(corners[0].X - corners[2].X), 3);
    }

    /// <summary>
    /// No frame is stepped between the write and the read, so the position has to be up to date as
    /// soon as the setter returns.
    /// </summary>
    [Fact]
    public void SettingTheAnchoredPositionMovesTheTransformAtOnce()
    {
        var scene = new UIScene(540, 960, scaler: true);
        var rt = scene.Box("e", new Vector2(100, 100), new Vector2(10, 10));
        // Canvas units are half a pixel here.
        Approx.Equal(new Vector3(50, 50, 0), rt.Transform.Position);
        rt.AnchoredPosition = new Vector2(300, 200);
        Approx.Equal(new Vector3(150, 100, 0), rt.Transform.Position);
    }

    /// <summary>
    /// The element keeps its default anchors at the parent's centre, so the anchored position read
    /// back is the distance from that centre in canvas units, not pixels.
    /// </summary>
    [Fact]
    public void WritingTheTransformPositionMovesTheAnchoredPosition()
    {
        var scene = new UIScene(540, 960, scaler: true);
        var parent = scene.Box("parent", new Vector2(540, 960), new Vector2(400, 400));
        var rt = scene.World.CreateObject("e", parent.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(20, 20);

        rt.Transform.Position = new Vector3(300, 500, 0);

        // Pixel (300, 500) is canvas (600, 1000), 60 and 40 units from the parent's centre.
        var anchored = rt.AnchoredPosition;
        Assert.Equal(60f, anchored.X, 3);
        Assert.Equal(40f, anchored.Y, 3);
        Approx.Equal(new Vector3(300, 500, 0), rt.Transform.Position, 1e-3f);

        // The parent grows about its centre: the child keeps its anchored place.
        parent.SizeDelta = new Vector2(800, 800);
        // Only the parent's size changed, and growing about its centre leaves the anchor point
        // where it was. A position taken from a corner of the parent would have shifted.
        Approx.Equal(new Vector3(300, 500, 0), rt.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The later write has to win: the earlier transform move must not be taken in by the next
    /// frame and overwrite (5, 6). The box is anchored at the canvas's bottom-left and the scale is
    /// one, so units and pixels agree.
    /// </summary>
    [Fact]
    public void AnchoredPositionSetAfterATransformMoveWins()
    {
        var scene = new UIScene(1080, 1920);
        var rt = scene.Box("e", new Vector2(100, 100), new Vector2(10, 10));
        rt.Transform.Position = new Vector3(700, 700, 0);
        rt.AnchoredPosition = new Vector2(5, 6);
        scene.Frame();
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Approx.Equal(new Vector3(5, 6, 0), rt.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepingTheWorldPositionKeepsTheElementOnScreen()
    {
        var scene = new UIScene(540, 960, scaler: true);
        var container = scene.Box("container", new Vector2(540, 960), new Vector2(1080, 1920));
        var target = scene.World.CreateObject("target", container.Transform).AddComponent<RectTransform>();
        // The pivot stays at the centre, so the anchored position places the target's centre 100
        // units in from the container's top-right corner.
        target.SetAnchors(AnchorPreset.TopRight, setPivot: false);
        target.SizeDelta = new Vector2(100, 100);
        target.AnchoredPosition = new Vector2(-100, -100);
        var entity = scene.World.CreateObject("entity", container.Transform).AddComponent<RectTransform>();
        entity.AnchoredPosition = new Vector2(0, 0);
        entity.Transform.Position = new Vector3(100, 200, 0);

        // Keeping the world position means the anchored position must be worked out anew against
        // the target: (200 - 980, 400 - 1820) = (-780, -1420).
        entity.Transform.SetParent(target.Transform, keepWorld: true);

        Approx.Equal(new Vector3(100, 200, 0), entity.Transform.Position, 1e-3f);
        // The target's anchor point (its centre) is at canvas (980, 1820); the entity at canvas (200, 400).
        var p = entity.AnchoredPosition;
        Assert.Equal(200f - 980f, p.X, 3);
        Assert.Equal(400f - 1820f, p.Y, 3);
        // Another frame must not lay the element out from its old anchored position and move it.
        scene.Frame();
        Approx.Equal(new Vector3(100, 200, 0), entity.Transform.Position, 1e-3f);
    }

    /// <summary>The new parent puts the element's old local numbers exactly where it was; the layout must still take the move in.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReparentingKeepingTheWorldPositionKeepsTheElementOnScreenWhenItsLocalNumbersStayTheSame(bool newParentHasARectangle)
    {
        var scene = new UIScene(1080, 1920);
        var e = scene.World.CreateObject("e", scene.Canvas.Transform).AddComponent<RectTransform>();
        e.AnchorMin = e.AnchorMax = Vector2.One;
        e.AnchoredPosition = new Vector2(-540, -960);
        // At the canvas's centre, which is the origin of its space: the local position is zero.
        Approx.Equal(Vector3.Zero, e.Transform.LocalPosition);
        // The holder's origin falls on the canvas's centre with or without a rectangle, so the
        // element's local position is zero before and after the move. A check that only compares
        // local positions would see no change.
        var holder = scene.World.CreateObject("holder", scene.Canvas.Transform);
        if (newParentHasARectangle) holder.AddComponent<RectTransform>().FillParent();
        scene.Frame();

        e.Transform.SetParent(holder.Transform, keepWorld: true);
        scene.Frame();

        Approx.Equal(new Vector3(540, 960, 0), e.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// Without keepWorld the anchored position is what survives, so the element jumps with its
    /// parent: 10 units right of b's centre at (800, 800).
    /// </summary>
    [Fact]
    public void ReparentingWithoutKeepingTheWorldPositionKeepsTheAnchoredPosition()
    {
        var scene = new UIScene(1080, 1920);
        var a = scene.Box("a", new Vector2(200, 200), new Vector2(100, 100));
        var b = scene.Box("b", new Vector2(800, 800), new Vector2(100, 100));
        var e = scene.World.CreateObject("e", a.Transform).AddComponent<RectTransform>();
        e.AnchoredPosition = new Vector2(10, 0);
        e.Transform.SetParent(b.Transform, keepWorld: false);
        scene.Frame();
        Assert.Equal(new Vector2(10, 0), e.AnchoredPosition);
        Approx.Equal(new Vector3(810, 800, 0), e.Transform.Position);
    }

    /// <summary>
    /// The element is pinned to the top-right corner. Halving the screen halves the scale factor,
    /// so the canvas is still 1080x1920 units while the corner's pixel position drops to (540,
    /// 960).
    /// </summary>
    [Fact]
    public void ANewScreenSizeReachesTheTransformsByTheNextFrame()
    {
        var scene = new UIScene(1080, 1920, scaler: true);
        var rt = scene.World.CreateObject("e", scene.Canvas.Transform).AddComponent<RectTransform>();
        rt.SetAnchors(AnchorPreset.TopRight, setPivot: true);
        Approx.Equal(new Vector3(1080, 1920, 0), rt.Transform.Position);

        scene.World.Screen.Width = 540;
        scene.World.Screen.Height = 960;
        scene.Frame();
        Approx.Equal(new Vector3(540, 960, 0), rt.Transform.Position);
        Assert.Equal(0.5f, scene.Canvas.ScaleFactor, 5);
    }

    /// <summary>Notes where its first child is on screen at the moment it becomes active.</summary>
    private sealed class ChildPositionProbe : Behaviour
    {
        /// <summary>
        /// Null until activation has run, so a missing call can be told from a child at the origin.
        /// </summary>
        public Vector3? Seen { get; private set; }

        /// <summary>
        /// Needs at least one child, and reads its position during the activation call itself,
        /// before any later frame could correct it.
        /// </summary>
        protected override void OnActivated() => Seen = Transform.GetChild(0).Position;
    }

    [Fact]
    public void AnActivatedElementsChildrenAreLaidOutBeforeItsBehavioursRun()
    {
        var scene = new UIScene(1080, 1920);
        var template = scene.World.CreateTemplate("hud");
        var root = template.AddComponent<RectTransform>();
        root.SetAnchors(AnchorPreset.StretchAll);
        root.SizeDelta = Vector2.Zero;
        var probe = template.AddComponent<ChildPositionProbe>();
        var marker = scene.World.CreateObject("marker", template.Transform).AddComponent<RectTransform>();
        marker.SetAnchors(AnchorPreset.TopRight);
        marker.AnchoredPosition = new Vector2(-100, -100);
        // Building the template must not activate its behaviours; otherwise the probe would have
        // run before the copy was made.
        Assert.Null(probe.Seen);

        // Activation happens inside this call, as no frame is stepped before the copy's probe is
        // read. The marker is then expected at (1080 - 100, 1920 - 100).
        var copy = scene.World.Instantiate(template, scene.Canvas.Transform);

        var seen = copy.GetComponent<ChildPositionProbe>()!.Seen;
        Assert.NotNull(seen);
        Approx.Equal(new Vector3(980, 1820, 0), seen!.Value, 1e-3f);
    }
    // A top strip 1000 units at the least, in canvases of several widths (1 pixel = 1 unit here). Where the
    // canvas is narrower the strip keeps its 1000-unit layout and is scaled to the canvas's width.
    [Theory]
    [InlineData(1500, 0.5f, 1500f, 1f)]
    [InlineData(1000, 0.5f, 1000f, 1f)]
    [InlineData(600, 0.5f, 1000f, 0.6f)]
    [InlineData(150, 0.5f, 1000f, 0.15f)]
    [InlineData(600, 0f, 1000f, 0.6f)]
    [InlineData(600, 1f, 1000f, 0.6f)]
    public void AnElementWithAMinimumWidthShrinksAsAWholeToTheWidthItWouldHaveHad(int width, float pivotX, float laidOut, float scale)
    {
        // There is no scaler, so the canvas is as many units wide as the screen has pixels. At 600
        // the strip is laid out at 1000 units and scaled by 600 / 1000 = 0.6; from 1000 up the
        // scale stays one.
        var scene = new UIScene(width, 400);
        var strip = scene.World.CreateObject("strip", scene.Canvas.Transform).AddComponent<RectTransform>();
        strip.AnchorMin = new Vector2(0, 1);
        strip.AnchorMax = new Vector2(1, 1);
        strip.Pivot = new Vector2(pivotX, 1);
        strip.SizeDelta = new Vector2(0, 100);
        strip.MinWidth = 1000f;
        // Items at both ends of the strip.
        var left = scene.Box("left", new Vector2(100, 50), new Vector2(200, 100), strip.Transform);
        var right = scene.World.CreateObject("right", strip.Transform).AddComponent<RectTransform>();
        right.AnchorMin = right.AnchorMax = new Vector2(1, 0);
        right.Pivot = new Vector2(1, 0);
        right.SizeDelta = new Vector2(200, 100);
        scene.Frame();

        Assert.Equal(laidOut, strip.Rect.Width, 3);
        Approx.Equal(new Vector3(scale, scale, 1f), strip.Transform.LocalScale, 1e-5f);
        Span<Vector3> corners = stackalloc Vector3[4];
        strip.GetWorldCorners(corners);
        // The strip must cover the canvas from end to end whatever its horizontal pivot, and with
        // the pivot at the top, shrinking leaves the upper edge at 400.
        Assert.Equal(0f, corners[0].X, 2);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(400f, corners[2].Y, 2);
        left.GetWorldCorners(corners);
        // Kept aside because the same buffer is filled again for the right item. At width 150 the
        // items span 0 to 30 and 120 to 150; unscaled, two 200-unit items could not fit side by
        // side.
        float leftEnd = corners[2].X;
        Assert.Equal(0f, corners[0].X, 2);
        right.GetWorldCorners(corners);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(200f * scale, corners[2].X - corners[0].X, 2);
        Assert.True(leftEnd <= corners[0].X, "the items overlap");

        // Back to a wide canvas, and the limit lifted: full size again.
        scene.World.Screen.Width = 2000;
        scene.Frame();
        Assert.Equal(2000f, strip.Rect.Width, 3);
        Assert.Equal(Vector3.One, strip.Transform.LocalScale);
        // Lifting the limit has to take effect without a frame: the scale returns to exactly one
        // and the width follows the 500-pixel screen.
        scene.World.Screen.Width = 500;
        strip.MinWidth = 0f;
        Assert.Equal(Vector3.One, strip.Transform.LocalScale);
        Assert.Equal(500f, strip.Rect.Width, 3);
    }
}
