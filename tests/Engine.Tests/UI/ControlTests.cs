/*
 * Drives buttons, sliders and fill values the way a player would, with a simulated mouse on a
 * UIScene. Three builders prepare the scenes: a plain button, a button whose drawn face is
 * separate from its touch area, and a slider on a 400-unit track. Each hands back a list filled by
 * the control's event, so a test can check both the state of the control and how often it
 * reported. The order of mouse calls matters, since a click needs a press and a release on the
 * same control.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    private static readonly Vector2 Centre = new(500, 500);

    private static (UIScene Scene, Button Button, List<int> Clicks) ButtonScene()
    {
        var scene = new UIScene();
        var image = scene.ImageBox("button", Centre, new Vector2(200, 100));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = new List<int>();
        // Each click adds one entry, so the length of the list is the number of clicks.
        button.OnClick.AddListener(() => clicks.Add(scene.World.Time.FrameCount));
        return (scene, button, clicks);
    }

    public enum Gate { Open, ButtonOff, GroupOff, GroupAboveOff }

    [Theory]
    [InlineData(Gate.Open, 1)]
    [InlineData(Gate.ButtonOff, 0)]
    [InlineData(Gate.GroupOff, 0)]
    [InlineData(Gate.GroupAboveOff, 0)]
    public void AButtonClicksOnceAndOnlyWhenInteractable(Gate gate, int expected)
    {
        var (scene, button, clicks) = ButtonScene();
        switch (gate)
        {
            case Gate.ButtonOff: button.Interactable = false; break;
            case Gate.GroupOff: button.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Gate.GroupAboveOff: scene.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        scene.Tap(Centre);
        // One more frame after the tap would bring out a click that is raised late or twice.
        scene.Frame();
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void AButtonReleasedAwayFromItDoesNotClick()
    {
        var (scene, _, clicks) = ButtonScene();
        scene.MouseDown(Centre);
        // The button covers x 400 to 600 and y 450 to 550, so the pointer is well outside when it
        // is released.
        scene.MouseMove(new Vector2(100, 100));
        scene.MouseUp(new Vector2(100, 100));
        Assert.Empty(clicks);
    }

    [Fact]
    public void AButtonTintsItsGraphicByState()
    {
        var (scene, button, _) = ButtonScene();
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0);
        scene.Frame();
        Assert.Equal(new Color(1, 0, 0), image.DrawColor);

        scene.MouseDown(Centre);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(1, 0, 0) * button.PressedColor, image.DrawColor);

        // The button is released first so that the disabled tint is seen alone and not mixed with
        // the pressed state.
        scene.MouseUp(Centre);
        button.Interactable = false;
        Assert.Equal(new Color(1, 0, 0) * button.DisabledColor, image.DrawColor);
    }

    /// <summary>A button whose clear image takes the touch and whose face child carries what is drawn.</summary>
    private static (UIScene Scene, Button Button, Image Face, List<int> Clicks) FacedButtonScene(float pressedScale)
    {
        var (scene, button, clicks) = ButtonScene();
        // The clear image draws nothing but still catches the pointer, and it keeps its full size
        // when the face shrinks.
        button.GetComponent<Image>()!.Color = Color.Clear;
        var faceRect = scene.World.CreateObject("face", button.Transform).AddComponent<RectTransform>();
        faceRect.FillParent();
        var face = faceRect.SceneObject.AddComponent<Image>();
        // The face must not catch the pointer itself, or the touch area would shrink along with
        // it.
        face.RaycastTarget = false;
        face.Color = new Color(0.2f, 0.4f, 0.9f);
        button.TargetGraphic = face;
        button.PressedScale = pressedScale;
        button.ScaleTarget = face.Transform;
        return (scene, button, face, clicks);
    }

    private static UIDrawItem DrawnItem(UIScene scene, Graphic graphic)
    {
        var list = new UIDrawList();
        scene.World.Pointer.FillDrawList(list);
        // A missing graphic throws by name here, as a default item would make later comparisons
        // fail for a misleading reason.
        foreach (var item in list.AsSpan())
            if (item.Graphic == graphic) return item;
        throw new Xunit.Sdk.XunitException($"{graphic.Name} is not drawn.");
    }

    /// <summary>
    /// At scale 1 the size stays the same, so the colour alone has to show the press.
    /// </summary>
    [Theory]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void APressedButtonLooksPressedUntilReleasedAndThenExactlyAsBefore(float pressedScale)
    {
        var (scene, _, face, clicks) = FacedButtonScene(pressedScale);
        scene.Frame();
        var rest = DrawnItem(scene, face);

        scene.MouseDown(Centre);
        var pressed = DrawnItem(scene, face);
        Assert.NotEqual(rest.Color, pressed.Color);
        Assert.Equal(rest.Size * pressedScale, pressed.Size);
        Assert.Equal(rest.Center, pressed.Center);

        scene.MouseUp(Centre);
        // Comparing the whole item, not single fields, shows that no trace of tint or scale is
        // left behind.
        Assert.Equal(rest, DrawnItem(scene, face));
        Assert.Single(clicks);
    }

    [Fact]
    public void AReleaseNearTheEdgeOfAShrunkButtonStillClicks()
    {
        var (scene, _, _, clicks) = FacedButtonScene(0.8f);
        // The button reaches 100 by 50 from its centre and the face, at scale 0.8, 80 by 40. A
        // point at (95, 45) is thus off the shrunk face but still on the button.
        var edge = Centre + new Vector2(95, 45);
        scene.MouseDown(edge);
        scene.MouseUp(edge);
        Assert.Single(clicks);
    }

    [Fact]
    public void AButtonSwitchedOffWhilePressedComesBackAtItsRestScale()
    {
        var (scene, button, face, _) = FacedButtonScene(0.5f);
        // A rest scale other than 1 shows that pressing multiplies it, 2 * 0.5 = 1 in X and Y with
        // Z left alone, and that the way back leads to this scale and not to 1.
        face.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        scene.MouseDown(Centre);
        Assert.Equal(new Vector3(1f, 1f, 1f), face.Transform.LocalScale);
        button.SceneObject.SetActive(false);
        Assert.Equal(new Vector3(2f, 2f, 1f), face.Transform.LocalScale);
        button.SceneObject.SetActive(true);
        // The press ended when the object was switched off, so this late release must not change
        // the scale a second time.
        scene.MouseUp(Centre);
        Assert.Equal(new Vector3(2f, 2f, 1f), face.Transform.LocalScale);
    }

    private static (UIScene Scene, Slider Slider, List<float> Changes) SliderScene(SliderDirection direction)
    {
        // Track from x 300 to 700 (or y 300 to 700), handle area filling it.
        var scene = new UIScene();
        var root = scene.ImageBox("slider", Centre, new Vector2(400, 400));
        var area = scene.World.CreateObject("area", root.Transform).AddComponent<RectTransform>();
        area.FillParent();
        var handle = scene.ImageBox("handle", Vector2.Zero, new Vector2(20, 20), area.Transform).RectTransform;
        var fill = scene.World.CreateObject("fill", area.Transform).AddComponent<RectTransform>();
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.HandleRect = handle;
        slider.FillRect = fill;
        // With no size of its own the fill spans exactly what its anchors say, and the slider
        // steers those.
        fill.SizeDelta = Vector2.Zero;
        var changes = new List<float>();
        // The listener is added last, so the list holds nothing from the setup.
        slider.OnValueChanged.AddListener(changes.Add);
        return (scene, slider, changes);
    }

    /// <summary>
    /// On the 300 to 700 track, x 400 is (400 - 300) / 400 = 0.25 from the left and 0.75 from the
    /// right, and y 650 is 0.875 from the bottom. Points beyond either end clamp to 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 400f, 500f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 400f, 500f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 500f, 650f, 0.875f)]
    [InlineData(SliderDirection.LeftToRight, 100f, 500f, 0f)]
    [InlineData(SliderDirection.LeftToRight, 900f, 500f, 1f)]
    public void DraggingASliderSetsItsValueFromThePointer(SliderDirection direction, float x, float y, float expected)
    {
        var (scene, slider, changes) = SliderScene(direction);
        scene.MouseDown(new Vector2(500, 500));
        // A press alone already moves the value, from 0 to the middle of the track, before any
        // drag.
        Assert.Equal(0.5f, slider.Value, 4);
        scene.MouseMove(new Vector2(x, y));
        scene.MouseUp(new Vector2(x, y));
        Assert.Equal(expected, slider.Value, 4);
        // Press and drag may each report a change, so the last one counts.
        Assert.Equal(expected, changes[^1], 4);
    }

    [Fact]
    public void ASliderMovesItsFillAndHandleAndRoundsWholeNumbers()
    {
        var (_, slider, changes) = SliderScene(SliderDirection.LeftToRight);
        slider.Max = 10f;
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3f, slider.Value);
        // The value 3 of 10 is the fraction 0.3, which becomes the right end of the fill and the
        // position of the handle.
        Assert.Equal(new Vector2(0.3f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0.3f, 0f), slider.HandleRect!.AnchorMin);
        Assert.Equal(new[] { 3f }, changes);

        // 3.2 rounds to the 3 already held, so nothing is reported. The silent setter still clamps
        // 12 to 10 but raises no event, which leaves the list as it was.
        slider.Value = 3.2f;
        slider.SetValueWithoutNotify(12f);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new[] { 3f }, changes);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        var (scene, slider, changes) = SliderScene(SliderDirection.LeftToRight);
        slider.Interactable = false;
        // On an active slider this press would give (650 - 300) / 400 = 0.875, so a value of 0
        // proves it was ignored.
        scene.MouseDown(new Vector2(650, 500));
        scene.MouseMove(new Vector2(690, 500));
        Assert.Equal(0f, slider.Value);
        Assert.Empty(changes);
    }

    /// <summary>
    /// Both properties share the rule: below 0 and NaN read as 0, above 1 reads as 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountAndProgressAreClamped(float set, float read)
    {
        var scene = new UIScene();
        var image = scene.ImageBox("i", Centre, Vector2.One);
        image.FillAmount = set;
        Assert.Equal(read, image.FillAmount);
        var ring = scene.Box("r", Centre, Vector2.One).SceneObject.AddComponent<CircularProgress>();
        ring.Value = set;
        Assert.Equal(read, ring.Value);
    }
}
