/*
 * Checks that instantiating a joystick template copies its settings and redirects its references
 * into the copy. The template gets a value for each setting under test, a background and handle
 * below it, and an event binding to a Sink on the same object. The copy must then hold the same
 * values but refer to its own child and its own Sink.
 */
namespace Game.Tests.Joysticks;

public class JoystickTemplateTests
{
    private sealed class Sink : Engine.Scenes.Behaviour
    {
        public int Pressed;
        public void OnPressed() => Pressed++;
    }

    [Fact]
    public void AClonedJoystickKeepsItsSettingsAndPointsAtItsOwnParts()
    {
        using var test = new GameTestWorld();
        var template = test.World.CreateTemplate("Joystick");
        template.AddComponent<Engine.UI.RectTransform>();
        var background = test.World.CreateObject("Background", template.Transform).AddComponent<Engine.UI.RectTransform>();
        var handle = test.World.CreateObject("Handle", background.Transform).AddComponent<Engine.UI.RectTransform>();
        var stick = template.AddComponent<VariableJoystick>();
        var sink = template.AddComponent<Sink>();
        stick.Background = background;
        stick.Handle = handle;
        stick.DeadZone = 0.3f;
        stick.AxisOptions = AxisOptions.Vertical;
        stick.SnapY = true;
        stick.MoveThreshold = 2f;
        stick.DeviceSteering = false;
        // The binding names a target component and a method, so the copy's event can be pointed at
        // the copy's own Sink; the two counters at the end tell which one was called.
        stick.onPointerDown.AddBinding(sink, nameof(Sink.OnPressed));

        var copy = test.World.Instantiate(template).GetComponent<VariableJoystick>()!;
        Assert.Equal(0.3f, copy.DeadZone);
        Assert.Equal(AxisOptions.Vertical, copy.AxisOptions);
        Assert.True(copy.SnapY);
        Assert.Equal(2f, copy.MoveThreshold);
        Assert.False(copy.DeviceSteering);
        Assert.NotSame(background, copy.Background);
        // The background is the template's only direct child, so in the copy it must be child 0.
        Assert.Same(copy.SceneObject.Transform.GetChild(0).SceneObject, copy.Background!.SceneObject);
        copy.onPointerDown.Invoke();
        Assert.Equal(1, copy.GetComponent<Sink>()!.Pressed);
        Assert.Equal(0, sink.Pressed);
    }
}
