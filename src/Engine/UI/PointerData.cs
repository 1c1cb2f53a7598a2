using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// What the event system knows about one pressed pointer. One object serves a pointer from press to
/// release and is then reused for a later press, so handlers should read it during the call and not keep
/// it. Positions are screen pixels from the bottom left.
/// </summary>
public sealed class PointerData
{
    /// <summary>The touch's finger id; the mouse's left button, used while no touch is reported, is <see cref="PointerEventSystem.MousePointerId"/> (0).</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame's event for this pointer.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The camera of the canvas that was pressed when it is drawn in camera space; null for overlays or when nothing was hit.</summary>
    public Camera? PressCamera { get; set; }

    /// <summary>The graphic under the pointer at the press, or null.</summary>
    public Graphic? PressGraphic { get; set; }

    /// <summary>The object that received the press and that will receive the release.</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The object that may receive the click, chosen at the press.</summary>
    public SceneObject? ClickTarget { get; set; }

    /// <summary>The object that receives drag start, drag and drag end, chosen at the press.</summary>
    public SceneObject? DragTarget { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>True from drag start until after drag end.</summary>
    public bool IsDragging { get; set; }

    /// <summary>Driven by the mouse rather than a reported touch.</summary>
    public bool IsMouse => FromMouse;

    internal bool Seen;
    internal bool FromMouse;

    internal void Reset(int pointerId)
    {
        PointerId = pointerId;
        Position = PressPosition = Delta = Vector2.Zero;
        PressCamera = null;
        PressGraphic = null;
        PressTarget = ClickTarget = DragTarget = null;
        IsPressed = IsDragging = false;
        Seen = FromMouse = false;
    }
}
