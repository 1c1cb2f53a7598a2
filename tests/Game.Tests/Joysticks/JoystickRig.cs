using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Input;

namespace Game.Tests.Joysticks;

/// <summary>
/// A joystick of kind <typeparamref name="T"/> filling an overlay canvas drawn at scale 2 on the default
/// 540 × 960 screen. Its background (100 × 100 canvas units, so a radius of 100 pixels) sits with its centre
/// at <see cref="Centre"/>; the handle is a child of it. Press, drag and release go either straight to the
/// handler interfaces or through the pointer system; the three notifications are written to <see cref="Reports"/>.
/// </summary>
internal sealed class JoystickRig<T> : IDisposable where T : Joystick, new()
{
    public static readonly Vector2 Centre = new(200f, 200f);
    public const float RadiusPixels = 100f;
    public const float RadiusUnits = 50f;

    private readonly PointerData _pointer = new();

    public JoystickRig(Action<T>? configure = null, bool insideCanvas = true)
    {
        Rig = new PointerRig(canvasScale: 2f);
        var obj = Rig.World.CreateObject("Joystick", insideCanvas ? Rig.Canvas.Transform : null);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.FillParent();
        obj.AddComponent<Image>();
        Background = Rig.World.CreateObject("Background", obj.Transform).AddComponent<RectTransform>();
        Background.SetAnchors(Vector2.Zero, Vector2.Zero);
        Background.SizeDelta = new Vector2(100, 100);
        Background.AnchoredPosition = new Vector2(100, 100);
        Background.SceneObject.AddComponent<Image>();
        Handle = Rig.World.CreateObject("Handle", Background.Transform).AddComponent<RectTransform>();
        Handle.SetAnchors(Vector2.Zero, Vector2.Zero);
        Handle.SizeDelta = new Vector2(40, 40);
        Handle.AnchoredPosition = new Vector2(7, 7);
        Handle.SceneObject.AddComponent<Image>();

        Stick = obj.AddComponent<T>();
        Stick.Background = Background;
        Stick.Handle = Handle;
        configure?.Invoke(Stick);
        Stick.onPointerDown.AddListener(() => Reports.Add("down"));
        Stick.onPointerUp.AddListener(() => Reports.Add("up"));
        Stick.onPointerMove.AddListener(v => Reports.Add(FormattableString.Invariant($"move ({v.X:0.###}, {v.Y:0.###})")));
        obj.SetActive(true);
        Rig.Idle();
    }

    public PointerRig Rig { get; }
    public T Stick { get; }
    public RectTransform Background { get; }
    public RectTransform Handle { get; }
    public List<string> Reports { get; } = new();

    public Vector2 Axes => new(Stick.Horizontal, Stick.Vertical);

    /// <summary>Where the background's centre is on screen, in pixels.</summary>
    public Vector2 BackgroundScreenCentre
    {
        get
        {
            _ = Background.Rect;
            var p = Background.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public bool BackgroundShown => Background.SceneObject.IsSelfActive;

    public void Press(Vector2 screen)
    {
        _pointer.Position = _pointer.PressPosition = screen;
        ((IPointerPressHandler)Stick).OnPointerPress(_pointer);
    }

    public void Drag(Vector2 screen)
    {
        _pointer.Position = screen;
        ((IDragHandler)Stick).OnDrag(_pointer);
    }

    public void Release(Vector2 screen)
    {
        _pointer.Position = screen;
        ((IPointerReleaseHandler)Stick).OnPointerRelease(_pointer);
    }

    /// <summary>A press at the centre, then a drag to the centre plus <paramref name="offsetPixels"/>.</summary>
    public void PressAndDrag(Vector2 offsetPixels)
    {
        Press(Centre);
        Drag(Centre + offsetPixels);
    }

    public void Dispose() => Rig.Dispose();
}

internal static class Approx
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }
}
