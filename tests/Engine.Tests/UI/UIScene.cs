using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Shared;

namespace Engine.Tests.UI;

/// <summary>
/// A headless world with one overlay canvas and helpers to place elements and drive the mouse or touches
/// through whole frames, as the host would.
/// </summary>
internal sealed class UIScene
{
    public UIScene(int width = 1080, int height = 1920, bool scaler = false)
    {
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = NewCanvas("Canvas", scaler);
        Mouse = PointerDriver.Mouse(Input, Frame);
        HostMouse = PointerDriver.HostMouse(Input, Frame);
    }

    public World World { get; }
    public Canvas Canvas { get; }
    public InputState Input => World.Input;
    public List<string> Trace { get; } = new();

    public Canvas NewCanvas(string name, bool scaler = false, int sortingOrder = 0)
    {
        var obj = World.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<RectTransform>();
        if (scaler) obj.AddComponent<CanvasScaler>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element with its pivot at its centre, <paramref name="center"/> from the bottom-left anchor of its parent.</summary>
    public RectTransform Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var rt = World.CreateObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return rt;
    }

    /// <summary>A box with an image on it.</summary>
    public Image ImageBox(string name, Vector2 center, Vector2 size, Transform? parent = null) =>
        Box(name, center, size, parent).SceneObject.AddComponent<Image>();

    /// <summary>A box with an image and a recorder of every pointer event on it.</summary>
    public PointerRecorder Target(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var image = ImageBox(name, center, size, parent);
        return Record(image.SceneObject);
    }

    public PointerRecorder Record(SceneObject obj)
    {
        var recorder = obj.AddComponent<PointerRecorder>();
        recorder.Trace = Trace;
        return recorder;
    }

    public void Frame() => World.Step(1f / 60f);

    /// <summary>The mouse's left button, stepping this scene's frames.</summary>
    public PointerDriver Mouse { get; }

    /// <summary>A finger on the touch screen, stepping this scene's frames.</summary>
    public PointerDriver Finger(int id) => PointerDriver.Touch(Input, Frame, id);

    /// <summary>The desktop host's mouse, reported as the mouse and as touch 0.</summary>
    public PointerDriver HostMouse { get; }

    public void Idle(int frames = 1) => Mouse.Idle(frames);

    public void MouseDown(Vector2 at) => Mouse.Press(at);

    public void MouseMove(Vector2 to) => Mouse.Move(to);

    public void MouseUp(Vector2 at) => Mouse.Release(at);

    public void Tap(Vector2 at) => Mouse.Tap(at);

    /// <summary>The mouse down at the first point, moved a frame to each further one and up at the last.</summary>
    public void Drag(params Vector2[] path) => Mouse.Drag(path);

    public string[] Drain()
    {
        var entries = Trace.ToArray();
        Trace.Clear();
        return entries;
    }
}
