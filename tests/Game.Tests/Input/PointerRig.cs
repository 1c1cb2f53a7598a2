using System.Numerics;
using Engine.Input;
using Engine.UI;
using Shared;

namespace Game.Tests.Input;

/// <summary>
/// An overlay canvas in a <see cref="GameTestWorld"/> and whole frames of mouse or touch input, reported
/// the way the host reports them (begin the input frame, set what changed, step the world).
/// </summary>
internal sealed class PointerRig : IDisposable
{
    public PointerRig(float dpi = 96f, float canvasScale = 1f)
    {
        Test = new GameTestWorld();
        World.Screen.Dpi = dpi;
        var obj = World.CreateObject("Canvas");
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<RectTransform>();
        Canvas.ScaleFactor = canvasScale;
        Mouse = PointerDriver.Mouse(Input, Frame);
    }

    public GameTestWorld Test { get; }
    public Engine.World World => Test.World;
    public Canvas Canvas { get; }
    public InputState Input => World.Input;

    /// <summary>A full-screen element under the canvas with an image that takes the pointer.</summary>
    public Engine.Scenes.SceneObject FullScreen(string name)
    {
        var obj = World.CreateObject(name, Canvas.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.FillParent();
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>The mouse's left button, stepping this rig's frames.</summary>
    public PointerDriver Mouse { get; }

    /// <summary>A finger on the touch screen, stepping this rig's frames.</summary>
    public PointerDriver Finger(int id) => PointerDriver.Touch(Input, Frame, id);

    public void Frame()
    {
        World.Step(GameTestWorld.Frame60);
    }

    public void Idle(int frames = 1) => Mouse.Idle(frames);

    public void MouseDown(Vector2 at) => Mouse.Press(at);

    public void MouseMove(Vector2 to) => Mouse.Move(to);

    public void MouseUp(Vector2 at) => Mouse.Release(at);

    /// <summary>Several fingers in one frame: each is put down or moved to its position.</summary>
    public void Touches(params (int Finger, Vector2 At)[] fingers)
    {
        Input.BeginFrame();
        foreach (var (finger, at) in fingers) Finger(finger).Down(at);
        Frame();
    }

    /// <summary>One finger lifts; the others stay where they are.</summary>
    public void Lift(int finger) => Finger(finger).Release();

    /// <summary>
    /// Taps that each begin and end inside one frame, as a host reports a click shorter than a frame: the
    /// mouse's left button, or a touch of finger 0, down and up at each position in turn.
    /// </summary>
    public void TapsInOneFrame(bool mouse, params Vector2[] at) => (mouse ? Mouse : Finger(0)).QuickTaps(at);

    public void Dispose() => Test.Dispose();
}
