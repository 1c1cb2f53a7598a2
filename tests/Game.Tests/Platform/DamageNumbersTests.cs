/*
 * Checks the floating damage numbers: where they appear, how they rise and fade, and how their
 * labels are reused. The constructor builds a portrait screen, a tilted main camera, a service
 * with two styles and room for four numbers, and one target. Tests call Show, step the world and
 * read the active labels under the service's canvas, comparing them with the camera's own
 * projection of the world point. Labels are found by their text, so numbers on screen together
 * need different texts.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using Zestra.Platform;

namespace Game.Tests.Platform;

public sealed class DamageNumbersTests : IDisposable
{
    /// <summary>
    /// The fixture never hands this height to the service, so it has to match the service's own
    /// offset above the target. Change both together.
    /// </summary>
    private static readonly Vector3 Offset = new(0f, 2f, 0f);
    private static readonly Color CriticalColor = new(1f, 0.8f, 0.2f);

    private readonly GameTestWorld _test = new();
    private readonly Camera _camera;
    private readonly DamageNumbers _numbers;
    private readonly Transform _target;

    public DamageNumbersTests()
    {
        var world = _test.World;
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 12f, -10f);
        cameraObject.Transform.LocalEuler = new Vector3(45f, 0f, 0f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.IsMain = true;

        // The styles and the capacity are set while the object is inactive, because the labels are
        // made to match the capacity when the service starts.
        var numbersObject = _test.Inactive("Damage Numbers");
        _numbers = numbersObject.AddComponent<DamageNumbers>();
        // Order matters: the first entry is the style that unknown keys fall back to.
        Fields.Set(_numbers, "_styles", new List<DamageNumberStyle>
        {
            new() { Key = "critical", Color = CriticalColor, FontSize = 80f, Duration = 0.8f, Rise = 120f },
            new() { Key = "small", Color = Color.White, FontSize = 48f, Duration = 0.5f, Rise = 60f },
        });
        Fields.Set(_numbers, "_capacity", 4);
        numbersObject.SetActive(true);

        _target = world.CreateObject("Enemy").Transform;
        _target.Position = new Vector3(1f, 0f, 2f);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Converts a style's rise from canvas units into the screen pixels that label positions are
    /// measured in.
    /// </summary>
    private float Scale => _numbers.Canvas!.ScaleFactor;

    /// <summary>
    /// Inactive children are the labels waiting for reuse, so only the active ones count as shown.
    /// </summary>
    private List<TextLabel> ShownLabels()
    {
        var shown = new List<TextLabel>();
        foreach (var child in _numbers.Canvas!.Transform.Children)
        {
            if (child.SceneObject.IsActive) shown.Add(child.SceneObject.GetComponent<TextLabel>()!);
        }
        return shown;
    }

    /// <summary>
    /// Single throws when no label or more than one carries the text, so a lookup also proves that
    /// the number is shown exactly once.
    /// </summary>
    private TextLabel Label(string text) => ShownLabels().Single(l => l.Text == text);

    private Vector2 Projected(Vector3 world)
    {
        var s = _camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_number_starts_over_its_target_as_the_main_camera_sees_it_and_follows_the_target()
    {
        // No step follows before the checks, so Show itself must place the label. A single number
        // also has no sideways shift, or X would not match the projection.
        _numbers.Show("-100", _target, "critical");

        var label = Label("-100");
        var expected = Projected(_target.Position + Offset);
        Assert.Equal(expected.X, label.Transform.Position.X, 2);
        Assert.Equal(expected.Y, label.Transform.Position.Y, 2);
        Assert.Equal(80f, label.FontSize);
        Assert.Same(_numbers.Canvas, label.Canvas);

        _target.Position = new Vector3(-3f, 0f, 5f);
        _test.Step();

        Assert.Equal(Projected(_target.Position + Offset).X, label.Transform.Position.X, 2);
    }

    /// <summary>
    /// For the critical style 0.8 * 60 = 48 frames: the checks fall after 24, 46 and 49 steps. For
    /// the small one 0.5 * 60 = 30, so after 15, 28 and 31. The last check is thus just past the
    /// end, when the label must be back in reserve.
    /// </summary>
    [Theory]
    [InlineData("critical", 0.8f, 120f)]
    [InlineData("small", 0.5f, 60f)]
    public void A_number_rises_by_its_style_and_fades_out_over_its_duration_then_goes_back(string key, float duration, float rise)
    {
        _numbers.Show("-37.5", _target, key);
        var label = Label("-37.5");
        float startY = label.Transform.Position.Y;
        // Rounded because 0.8f * 60 need not come out as exactly 48, and a plain cast would cut a
        // value just below it to 47.
        int frames = (int)MathF.Round(duration * 60f);

        _test.Step(frames / 2);
        // More than half of the rise at half time means the movement is faster at first and slows
        // towards the end. The fade does the opposite and stays above 0.9 until here.
        Assert.True(label.Transform.Position.Y > startY + rise * 0.5f * Scale, "well on its way up at half time");
        Assert.True(label.Color.A > 0.9f, "still clear at half time");
        float earlier = label.Color.A;

        _test.Step(frames / 2 - 2);
        Assert.True(label.Color.A < earlier && label.Color.A < 0.2f, $"nearly gone just before the end ({label.Color.A})");
        Assert.True(label.OutlineColor.A < 0.2f, "the outline fades with the text");
        Assert.True(label.Transform.Position.Y <= startY + rise * Scale + 0.01f);
        Assert.True(label.Transform.Position.Y > startY + rise * 0.95f * Scale);

        _test.Step(3);
        Assert.Equal(0, _numbers.ActiveCount);
        Assert.Empty(ShownLabels());
    }

    [Fact]
    public void A_number_whose_target_is_destroyed_stays_where_the_target_was_last_seen()
    {
        _numbers.Show("-100", _target, "critical");
        var lastSeen = new Vector3(2f, 0f, 6f);
        // The target moves and is destroyed with no frame in between, so the number must take up
        // this last position and not the one it had when Show was called.
        _target.Position = lastSeen;
        _test.World.Destroy(_target.SceneObject);
        _test.Step();
        Assert.False(_target.SceneObject.IsAlive);

        // The camera moves on: the number keeps to the world point, not to a spot on the screen.
        _camera.Transform.Position += new Vector3(3f, 0f, 0f);
        _test.Step();

        var label = Label("-100");
        Assert.Equal(Projected(lastSeen + Offset).X, label.Transform.Position.X, 2);
    }

    /// <summary>
    /// The key "huge" comes twice but warns once, and "tiny" adds its own warning, hence two in
    /// all. Each names the missing key, and the first is also checked for the style used instead.
    /// </summary>
    [Fact]
    public void An_unknown_style_shows_in_the_first_style_and_warns_once_per_key()
    {
        _numbers.Show("-1", _target, "huge");
        _numbers.Show("-2", _target, "huge");
        _numbers.Show("-3", _target, "tiny");

        Assert.Equal(80f, Label("-1").FontSize);
        Assert.Equal(CriticalColor, Label("-2").Color);
        var warnings = _test.Sink.WarningsAndErrors;
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'huge'", warnings[0].Message);
        Assert.Contains("'critical'", warnings[0].Message);
        Assert.Contains("'tiny'", warnings[1].Message);
    }

    [Fact]
    public void Labels_are_handed_out_again_and_a_full_set_gives_the_oldest_number_s_label_to_the_new_one()
    {
        var canvas = _numbers.Canvas!.Transform;
        int objects = canvas.ChildCount;
        Assert.Equal(_numbers.Capacity, objects);
        for (int i = 0; i < 4; i++) _numbers.Show("-" + i, _target, "critical");
        var firstRound = ShownLabels();
        // Sixty frames are one second, longer than the critical style's 0.8, so all four labels
        // are free again.
        _test.Step(60);
        Assert.Empty(ShownLabels());

        for (int i = 0; i < 4; i++) _numbers.Show("+" + i, _target, "small");
        // Compared as sets of label objects: the same four must return, in whatever order they are
        // handed out.
        Assert.Equal(firstRound.ToHashSet(), ShownLabels().ToHashSet());

        // Keeps the label object itself, so that the next lines can show it was given the new text
        // and not replaced by another label.
        var oldest = Label("+0");
        _numbers.Show("+4", _target, "critical");
        Assert.Equal(4, _numbers.ActiveCount);
        Assert.Equal("+4", oldest.Text);
        Assert.DoesNotContain(ShownLabels(), l => l.Text == "+0");
        Assert.Equal(objects, canvas.ChildCount);
    }

    /// <summary>
    /// The first number keeps the middle, the second goes left and the third right. With no step in
    /// between, only the order of the calls can set them apart.
    /// </summary>
    [Fact]
    public void Numbers_shown_one_after_another_step_aside_from_each_other()
    {
        _numbers.Show("-1", _target, "critical");
        _numbers.Show("-2", _target, "critical");
        _numbers.Show("-3", _target, "critical");

        float a = Label("-1").Transform.Position.X, b = Label("-2").Transform.Position.X, c = Label("-3").Transform.Position.X;
        Assert.True(b < a && a < c, $"{b} < {a} < {c}");
    }

    [Fact]
    public void The_canvas_takes_no_touches_and_switching_the_service_off_clears_the_screen()
    {
        _numbers.Show("-1", _target, "critical");
        var group = _numbers.Canvas!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.False(group.BlocksInput);
        Assert.All(ShownLabels(), l => Assert.False(l.RaycastTarget));

        _numbers.SceneObject.SetActive(false);
        // Switched on again before the check, so that a number merely hidden by the inactive
        // object would show up and fail the test.
        _numbers.SceneObject.SetActive(true);

        Assert.Equal(0, _numbers.ActiveCount);
        Assert.Empty(ShownLabels());
    }
}
