using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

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

    public void MouseDown(Vector2 at)
    {
        Input.BeginFrame();
        Input.MousePosition = at;
        Input.SetMouseButton(MouseButton.Left, true);
        Frame();
    }

    public void MouseMove(Vector2 to)
    {
        Input.BeginFrame();
        Input.MousePosition = to;
        Frame();
    }

    public void MouseUp(Vector2 at)
    {
        Input.BeginFrame();
        Input.MousePosition = at;
        Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    public void Tap(Vector2 at)
    {
        MouseDown(at);
        MouseUp(at);
    }

    public string[] Drain()
    {
        var entries = Trace.ToArray();
        Trace.Clear();
        return entries;
    }
}
