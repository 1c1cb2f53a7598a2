using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its object's <see cref="UI.RectTransform"/>. Graphics are drawn in
/// hierarchy order within their canvas (later on top) and, when <see cref="RaycastTarget"/> is set, are what
/// pointers hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Authored] private Color _color = Color.White;
    [Authored] private bool _raycastTarget = true;
    private RectTransform? _rectTransform;
    internal IGraphicTint? TintSource;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointers hit this graphic (it then also shields whatever lies under it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times the tint of a control that uses this graphic (before group alpha).</summary>
    public Color DrawColor => TintSource is { } tint ? _color * tint.Tint : _color;

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is { IsAlive: true }) return _rectTransform;
            _rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>The nearest canvas this graphic lies in, or null outside every canvas.</summary>
    public Canvas? Canvas => IsAttached ? SceneObject.GetComponentAbove<Canvas>() : null;

    /// <summary>Whether a point of the rectangle's own space counts as a hit; the whole rectangle by default.</summary>
    protected internal virtual bool HitTest(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    protected override void OnCreated() => _ = RectTransform;
}
