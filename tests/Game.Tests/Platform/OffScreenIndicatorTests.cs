/*
 * Checks the arrows at the screen's edge that point to markers out of view. The constructor sets
 * up a 540 by 960 screen, a camera looking down at 46 degrees and an indicator with at most four
 * arrows under a scaled canvas. Tests place markers in the world, step a frame so that the
 * indicator updates, and read the active arrows' positions and directions. Expected positions come
 * from the inner area computed in the constants below.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using Zestra.Platform;

namespace Game.Tests.Platform;

public sealed class OffScreenIndicatorTests : IDisposable
{
    private const float Width = 540f, Height = 960f;
    // The rig's margins in canvas units at the 1080-wide reference, so half of them in pixels.
    private const float EdgeMargin = 60f, TopMargin = 440f;
    /// <summary>
    /// The canvas scale is 540 / 1080 = 0.5, so the inner area runs from 30 to 510 across and from
    /// 30 to 740 up, with Y growing upwards. The larger margin is taken off the top only, which
    /// puts the centre at (270, 385) and not in the middle of the screen.
    /// </summary>
    private const float Left = EdgeMargin / 2f, Right = Width - EdgeMargin / 2f, Bottom = EdgeMargin / 2f, Top = Height - TopMargin / 2f;

    private readonly GameTestWorld _test = new();
    private readonly Camera _camera;
    private readonly OffScreenIndicator _indicator;

    public OffScreenIndicatorTests()
    {
        var world = _test.World;
        world.Screen.Width = (int)Width;
        world.Screen.Height = (int)Height;
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 22f, -16f);
        cameraObject.Transform.LocalEuler = new Vector3(46f, 0f, 0f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.IsMain = true;
        _camera.FieldOfView = 50f;

        var canvas = world.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        // Stays inactive until the margins and the arrow limit are set, so that the indicator
        // starts with the values the constants assume.
        var indicatorObject = _test.Inactive("Off-screen Indicator", canvas.Transform);
        indicatorObject.AddComponent<RectTransform>().FillParent();
        _indicator = indicatorObject.AddComponent<OffScreenIndicator>();
        Fields.Set(_indicator, "_edgeMargin", EdgeMargin);
        Fields.Set(_indicator, "_topMargin", TopMargin);
        Fields.Set(_indicator, "_maxArrows", 4);
        indicatorObject.SetActive(true);
    }

    public void Dispose() => _test.Dispose();

    private OffScreenMarker Marker(Vector3 position, string name = "Enemy")
    {
        var enemy = _test.World.CreateObject(name);
        enemy.Transform.Position = position;
        return enemy.AddComponent<OffScreenMarker>();
    }

    /// <summary>
    /// Arrows also holds the idle ones, so activity tells which are in use.
    /// </summary>
    private List<Image> Shown() => _indicator.Arrows.Where(a => a.SceneObject.IsActive).ToList();

    /// <summary>
    /// The directions are rough, for a camera at (0, 22, -16) that faces along positive Z. The test
    /// allows for that with a wide tolerance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2> OffScreenPlaces => new()
    {
        // Name, marker position, the way the arrow should point on screen.
        { "far left", new Vector3(-40f, 0f, 4f), new Vector2(-1f, 0f) },
        { "far right", new Vector3(40f, 0f, 4f), new Vector2(1f, 0f) },
        { "far ahead", new Vector3(0f, 0f, 90f), new Vector2(0f, 1f) },
        { "ahead and right", new Vector3(30f, 0f, 60f), new Vector2(1f, 1f) },
        // Behind the camera itself: the projection would flip it, the arrow must still point down.
        { "behind the camera", new Vector3(0f, 0f, -40f), new Vector2(0f, -1f) },
        { "behind and left", new Vector3(-30f, 0f, -40f), new Vector2(-1f, -1f) },
    };

    [Theory]
    [MemberData(nameof(OffScreenPlaces))]
    public void An_off_screen_marker_gets_an_arrow_on_the_inner_edge_pointing_its_way(string name, Vector3 position, Vector2 way)
    {
        var marker = Marker(position, name);
        _test.Step();

        var arrow = Assert.Single(Shown());
        var p = arrow.Transform.Position;
        Assert.InRange(p.X, Left - 0.5f, Right + 0.5f);
        Assert.InRange(p.Y, Bottom - 0.5f, Top + 0.5f);
        // Half a pixel of tolerance on any one side is enough. Together with the range checks
        // above, this rules out an arrow on the extended line of an edge but outside the area.
        bool onEdge = MathF.Abs(p.X - Left) < 0.5f || MathF.Abs(p.X - Right) < 0.5f || MathF.Abs(p.Y - Bottom) < 0.5f || MathF.Abs(p.Y - Top) < 0.5f;
        Assert.True(onEdge, $"{name}: ({p.X}, {p.Y}) lies on the inner edge");

        var up = arrow.Transform.Up;
        var pointing = Vector2.Normalize(new Vector2(up.X, up.Y));
        // A positive Z means the point lies in front of the camera, where its projection can be
        // relied on for the strict check. Markers behind it get only the rough check below.
        if (_camera.WorldToScreen(marker.Transform.Position) is { Z: > 0f } s)
        {
            // In front: exactly along the line from the inner area's centre to the marker's projection.
            var centre = new Vector2((Left + Right) / 2f, (Bottom + Top) / 2f);
            var expected = Vector2.Normalize(new Vector2(s.X, s.Y) - centre);
            // A dot product above 0.999 allows about 2.5 degrees of error; the 0.6 used for the
            // rough direction allows about 53.
            Assert.True(Vector2.Dot(pointing, expected) > 0.999f, $"{name}: points {pointing}, expected {expected}");
        }
        Assert.True(Vector2.Dot(pointing, Vector2.Normalize(way)) > 0.6f, $"{name}: points {pointing}");
    }

    [Fact]
    public void Markers_on_screen_switched_off_or_gone_get_no_arrow()
    {
        Marker(new Vector3(0f, 0f, 6f), "in view");
        var disabled = Marker(new Vector3(-40f, 0f, 4f), "disabled");
        disabled.Enabled = false;
        var inactive = Marker(new Vector3(40f, 0f, 4f), "inactive");
        inactive.SceneObject.SetActive(false);
        var destroyed = Marker(new Vector3(0f, 0f, 90f), "destroyed");
        _test.World.Destroy(destroyed.SceneObject);
        // Destruction takes effect at the end of the frame that asked for it.
        _test.Step(2);

        Assert.Empty(Shown());
        // The one left is the marker in view: it stays registered though it needs no arrow, while
        // the disabled, inactive and destroyed ones have dropped out.
        Assert.Equal(1, OffScreenMarkers.Of(_test.World).Count);

        disabled.Enabled = true;
        _test.Step();
        Assert.Single(Shown());
        Assert.Equal(1, _indicator.ShownCount);
    }

    [Fact]
    public void At_most_the_cap_show_and_they_are_the_markers_nearest_the_camera()
    {
        // Two far ones to the right, four nearer ones to the left; the cap is four.
        Marker(new Vector3(80f, 0f, 4f), "far right 1");
        Marker(new Vector3(90f, 0f, 4f), "far right 2");
        var left = new List<OffScreenMarker>();
        for (int i = 0; i < 4; i++) left.Add(Marker(new Vector3(-30f - i, 0f, 4f + i), "left " + i));
        // The left markers are about 42 to 46 units from the camera and the right ones about 85
        // and 95. The right ones were created first, so filling the four arrows in order of
        // creation would fail here.
        _test.Step();

        var shown = Shown();
        Assert.Equal(4, shown.Count);
        Assert.All(shown, a => Assert.True(a.Transform.Position.X < Width / 2f));

        // The markers come and go: arrows follow without growing in number.
        foreach (var marker in left) marker.Enabled = false;
        _test.Step();
        Assert.Equal(2, Shown().Count);
        Assert.All(Shown(), a => Assert.True(a.Transform.Position.X > Width / 2f));
        // The list keeps its four arrows when two are enough, as the spare ones are only switched
        // off.
        Assert.Equal(4, _indicator.Arrows.Count);
    }

    [Fact]
    public void Arrows_take_no_touches()
    {
        Marker(new Vector3(-40f, 0f, 4f));
        _test.Step();

        // Covers idle arrows as well as the one in use, since an idle one may be shown later.
        Assert.All(_indicator.Arrows, a => Assert.False(a.RaycastTarget));
    }
}
