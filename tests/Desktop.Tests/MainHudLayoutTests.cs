/*
 * Steps the game's real content in a headless world until the HUD exists, then compares rectangles
 * and text widths. A test first changes something, either the screen size through Resize or a
 * counter through UIHubBehaviour, and then reads the geometry back through ScreenRect or
 * AssertFits. Objects are looked up by their names in the content, so renaming one there fails the
 * tests that use it. The world and its preference folder belong to one test case, while the game's
 * statics are shared by the whole process.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>
/// The real main scene, headless, measured with the fonts the window draws with: the top bar holds its
/// items apart at any width, the counters fit their pills whatever the value, and every button has a
/// face that shows the press.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class MainHudLayoutTests : IClassFixture<TextTests.AtlasFixture>, IDisposable
{
    private readonly World _world;
    private readonly string _folder;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a size or counter set by one case does
    /// not reach the next.
    /// </summary>
    public MainHudLayoutTests(TextTests.AtlasFixture fonts)
    {
        _folder = Directory.CreateTempSubdirectory("zestra-hud-").FullName;
        var options = DesktopOptions.Parse(new[] { "--headless", "--prefs", Path.Combine(_folder, "prefs.json") });
        _world = GameStart.CreateWorld(options, new Log());
        // Screen size and font metrics are set before the content opens, so whatever is laid out
        // while it loads already sees them.
        _world.Screen.Width = 540;
        _world.Screen.Height = 960;
        _world.Pointer.FontMetrics = new FontLibrary(fonts.Atlas.Text, fonts.Atlas.Icons);
        GameStart.OpenContent(_world, options);
        // Loading takes a number of frames. The loop stops at the first frame that has the coin
        // bar and gives up after 600 steps, ten seconds of game time; the assertion then reports
        // the timeout.
        for (int i = 0; i < 600 && _world.Scenes.FindObject("Coins Bar") is null; i++) _world.Step(1f / 60f);
        Assert.NotNull(_world.Scenes.FindObject("Coins Bar"));
    }

    public void Dispose()
    {
        if (!_world.HasQuit) _world.Quit();
        // This flag is static and outlives the world, so it is set here for whichever test runs
        // next in the process.
        Zestra.Core.LevelManager.PauseInitialisationDueToPreloading = true;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws with the missing name, which says more than a null reference further on.
    /// </summary>
    private SceneObject Object(string name) => _world.Scenes.FindObject(name) ?? throw new Xunit.Sdk.XunitException($"No '{name}'.");

    /// <summary>The rectangle on screen in pixels (the overlay canvas's world space).</summary>
    private UIRect ScreenRect(string name) => ScreenRect(Object(name).GetComponent<RectTransform>()!);

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so for an unrotated rectangle they give the full
    /// extent. Taking the minimum and maximum keeps the size positive even if the rectangle is
    /// mirrored: (110, 60) and (10, 20) give origin (10, 20) and size (100, 40).
    /// </summary>
    private static UIRect ScreenRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y));
        var max = new Vector2(MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
        return new UIRect(min, max - min);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with spans
    /// 0 to 50 and 50 to 90, 50 &lt; 50 is false.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The layout is updated by hand because the tests read rectangles straight away, without
    /// stepping a frame.
    /// </summary>
    private void Resize(int width, int height)
    {
        _world.Screen.Width = width;
        _world.Screen.Height = height;
        _world.Pointer.UpdateLayout();
    }

    [Theory]
    [InlineData(150, 960)]
    [InlineData(333, 960)]
    [InlineData(540, 960)]
    [InlineData(1080, 960)]
    [InlineData(1080, 1920)]
    [InlineData(333, 1920)]
    public void The_top_bar_items_never_overlap_and_stay_on_screen(int width, int height)
    {
        Resize(width, height);
        string[] items = { "Pause Button", "Wave", "Coins", "Health", "Weapon", "Effect" };
        var rects = items.Select(ScreenRect).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(rects[i].XMin >= -0.5f && rects[i].XMax <= width + 0.5f && rects[i].YMax <= height + 0.5f,
                $"{items[i]} leaves a {width} x {height} screen: {rects[i]}");
            // Starting at i + 1 compares each pair once, 15 pairs for the six items.
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{items[i]} {rects[i]} and {items[j]} {rects[j]} overlap at {width} x {height}");
        }
    }

    [Theory]
    [InlineData(150, 960)]
    [InlineData(540, 960)]
    [InlineData(1080, 960)]
    public void The_result_card_fits_the_screen(int width, int height)
    {
        Resize(width, height);
        var card = ScreenRect("Card");
        Assert.True(card.XMin >= 0f && card.XMax <= width, $"the card {card} leaves a {width}-pixel screen");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9999)]
    [InlineData(10000)]
    [InlineData(99999)]
    [InlineData(999999)]
    [InlineData(1234567)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Any_coin_balance_fits_inside_the_coin_pill(int coins)
    {
        var hub = _world.Scenes.FindFirst<UIHubBehaviour>(includeInactive: true)!;
        // The label is read right after this call with no frame in between, so the final number
        // has to be in its text at once.
        hub.SetCoins(coins, smooth: false);
        var label = Object("Coins Text").GetComponent<TextLabel>()!;
        AssertFits(label, ScreenRect("Coins"), $"{coins} coins");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(999)]
    [InlineData(9999)]
    [InlineData(123456)]
    [InlineData(int.MaxValue)]
    public void Any_wave_number_fits_inside_the_wave_pill(int wave)
    {
        var hub = _world.Scenes.FindFirst<UIHubBehaviour>(includeInactive: true)!;
        hub.SetWaveNumber(wave);
        AssertFits(Object("Wave Text").GetComponent<TextLabel>()!, ScreenRect("Wave"), $"wave {wave}");
    }

    /// <summary>The text as measured by the window's fonts lies inside its label, and the label inside the pill.</summary>
    private void AssertFits(TextLabel label, UIRect pill, string what)
    {
        // Text and label are compared in the label's own units, label and pill in screen pixels;
        // the two scales must not be mixed.
        var size = _world.Pointer.FontMetrics.Measure(label.Text, label.FontName, label.FontSize);
        var rect = label.RectTransform.Rect;
        Assert.True(size.X <= rect.Width, $"{what}: '{label.Text}' is {size.X:0} units wide in a {rect.Width:0}-unit label");
        var onScreen = ScreenRect(label.RectTransform);
        Assert.True(onScreen.XMin >= pill.XMin && onScreen.XMax <= pill.XMax, $"{what}: the label {onScreen} leaves its pill {pill}");
    }

    [Fact]
    public void Every_button_has_a_face_below_its_touch_area_that_shrinks_while_pressed()
    {
        var buttons = new List<Button>();
        _world.Scenes.FindAll(buttons, includeInactive: true);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            // The face has to be a separate object under the button. If the button scaled itself,
            // its touch area would shrink under the finger and a press near the edge could end up
            // outside it.
            var face = button.ScaleTarget;
            Assert.True(button.PressedScale < 0.97f, $"{button.Name} does not shrink when pressed");
            Assert.True(face is not null && face != button.Transform && face.IsChildOf(button.Transform), $"{button.Name} shrinks its own touch area");
            Assert.True(button.TargetGraphic is { } g && g.Transform.IsChildOf(face!), $"{button.Name} tints something outside its face");
            Assert.NotEqual(Color.White, button.PressedColor);
            // The graphic that takes the touch sits on the button's own object, which keeps its
            // size while the face shrinks.
            var hit = button.GetComponent<Graphic>();
            Assert.True(hit is { RaycastTarget: true }, $"{button.Name} has no touch area of its own");
        }
    }
}
