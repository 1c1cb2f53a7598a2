using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The layout of a UI object: a rectangle placed against its parent's rectangle by anchors, a pivot, an
/// anchored position and a size delta, all in canvas units.
/// <para>Layout rules. The anchors are fractions of the parent's rectangle; the rectangle's size is the
/// distance between the two anchor points plus <see cref="SizeDelta"/>; its pivot sits at the point between
/// the anchor points given by <see cref="Pivot"/>, moved by <see cref="AnchoredPosition"/>. <see cref="Rect"/>
/// is the rectangle in the object's own space, whose origin is the pivot. A canvas root (a rectangle with a
/// <see cref="Canvas"/> and no rectangle above it) ignores its anchors and size: it is the screen divided by
/// the canvas's scale factor.</para>
/// <para>Agreement with <see cref="Scenes.Transform"/>. The layout owns the x and y of the object's
/// <see cref="Scenes.Transform.LocalPosition"/> (the pivot's place in the parent's space) and writes them
/// whenever it is brought up to date: at once when an input of this rectangle changes (its descendants
/// follow), for every active canvas before pointer dispatch and before the draw list is filled, and on any
/// read of the layout (<see cref="Rect"/>, <see cref="AnchoredPosition"/>, corners, point conversion) when
/// something it depends on has changed since. Local rotation, local scale and z are never written on
/// ordinary elements (one with a <see cref="MinWidth"/> has its scale set by the layout), and corners, hit
/// tests and point conversion go through the transform, so scale tweens and rotations show. Code may move
/// the object through its transform instead (for an overlay canvas world space is screen pixels, so setting
/// <c>Transform.Position</c> to a screen point puts the pivot there, and re-parenting with the world
/// position kept keeps it on screen): once the position has been set from outside the layout (even to
/// the numbers it last wrote) or differs from them, the next layout lets that position win and sets
/// <see cref="AnchoredPosition"/> from it against the current parent rectangle; the pointer system does
/// so at its next refresh for an element on an active canvas. Setting <see cref="AnchoredPosition"/> wins
/// over an earlier transform move. A canvas root's whole transform belongs to its canvas.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private enum LayoutMode : byte { None, Child, Root, Loose }

    private const float MinScale = 1e-6f;

    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchoredPosition;
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);
    [Authored] private float _minWidth;

    private UIRect _rect;
    private int _version;
    private bool _valid;
    private bool _positionWritten;
    private Vector2 _writtenPosition;
    private LayoutMode _mode;
    private RectTransform? _layoutParent;
    private int _layoutParentVersion;
    private bool _writingPosition;
    private bool _positionSet;

    /// <summary>The pointer system's walk that last reached this element, and whether a move of it awaits that system.</summary>
    internal int WalkStamp;
    internal bool MovePending;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetInputs(value, _anchorMax, _pivot, _sizeDelta);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetInputs(_anchorMin, value, _pivot, _sizeDelta);
    }

    /// <summary>The point the rectangle is placed, rotated and scaled about, as fractions of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetInputs(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    /// <summary>Size beyond the span between the anchor points (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetInputs(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>
    /// The narrowest this rectangle is laid out, in canvas units; 0 (the default) for no limit. Where the
    /// anchors and size delta would make it narrower, it is laid out this wide and the object is scaled
    /// down uniformly about its pivot to the width it would have had, so what it holds keeps its
    /// arrangement and shrinks as a whole instead of overlapping. Such an element's local scale belongs to
    /// its layout (1 whenever it is wide enough).
    /// </summary>
    public float MinWidth
    {
        get => _minWidth;
        set
        {
            float width = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
            if (width == _minWidth) return;
            bool had = _minWidth > 0f;
            EnsureLayout();
            _minWidth = width;
            if (had && width == 0f) Transform.LocalScale = new Vector3(1f, 1f, Transform.LocalScale.Z);
            Relayout();
        }
    }

    /// <summary>The pivot's offset from its anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return _anchoredPosition;
        }
        set
        {
            // The new value wins over a move made through the transform since the last layout.
            _positionWritten = false;
            _positionSet = false;
            _anchoredPosition = value;
            Relayout();
        }
    }

    /// <summary>The rectangle in the object's own space (origin at the pivot), in canvas units.</summary>
    public UIRect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The lower-left corner's offset from the lower-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>Grows whenever <see cref="Rect"/> changes; lets dependants tell a stale copy.</summary>
    internal int LayoutVersion => _version;

    /// <summary>Sets the anchors (and, if asked, the pivot) to a preset; the anchored position and size delta stay.</summary>
    public void SetAnchors(AnchorPreset preset, bool setPivot = false)
    {
        GetPreset(preset, out var min, out var max, out var pivot);
        SetInputs(min, max, setPivot ? pivot : _pivot, _sizeDelta);
    }

    /// <summary>Sets both anchors in one layout step.</summary>
    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax) => SetInputs(anchorMin, anchorMax, _pivot, _sizeDelta);

    /// <summary>Stretches over the whole parent rectangle with no offsets.</summary>
    public void FillParent()
    {
        SetInputs(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size delta so the rectangle has <paramref name="size"/> with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        EnsureLayout();
        var parentSize = _mode == LayoutMode.Child && _layoutParent is not null ? _layoutParent._rect.Size : Vector2.Zero;
        SizeDelta = size - (_anchorMax - _anchorMin) * parentSize;
    }

    /// <summary>The anchors and pivot a preset stands for.</summary>
    public static void GetPreset(AnchorPreset preset, out Vector2 anchorMin, out Vector2 anchorMax, out Vector2 pivot)
    {
        (float minX, float maxX, float px) = preset switch
        {
            AnchorPreset.TopLeft or AnchorPreset.MiddleLeft or AnchorPreset.BottomLeft or AnchorPreset.StretchLeft => (0f, 0f, 0f),
            AnchorPreset.TopRight or AnchorPreset.MiddleRight or AnchorPreset.BottomRight or AnchorPreset.StretchRight => (1f, 1f, 1f),
            AnchorPreset.TopStretch or AnchorPreset.MiddleStretch or AnchorPreset.BottomStretch or AnchorPreset.StretchAll => (0f, 1f, 0.5f),
            _ => (0.5f, 0.5f, 0.5f),
        };
        (float minY, float maxY, float py) = preset switch
        {
            AnchorPreset.TopLeft or AnchorPreset.TopCenter or AnchorPreset.TopRight or AnchorPreset.TopStretch => (1f, 1f, 1f),
            AnchorPreset.BottomLeft or AnchorPreset.BottomCenter or AnchorPreset.BottomRight or AnchorPreset.BottomStretch => (0f, 0f, 0f),
            AnchorPreset.StretchLeft or AnchorPreset.StretchCenter or AnchorPreset.StretchRight or AnchorPreset.StretchAll => (0f, 1f, 0.5f),
            _ => (0.5f, 0.5f, 0.5f),
        };
        anchorMin = new Vector2(minX, minY);
        anchorMax = new Vector2(maxX, maxY);
        pivot = new Vector2(px, py);
    }

    /// <summary>The corners in the object's own space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The corners in world space (screen pixels for an overlay canvas), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var t = Transform;
        for (int i = 0; i < 4; i++) corners[i] = t.ToWorldPoint(corners[i]);
    }

    /// <summary>Whether a screen point falls inside the rectangle, seen through <paramref name="camera"/> (null for overlay canvases).</summary>
    public bool Contains(Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(this, screenPoint, camera, out var local) && _rect.Contains(local);

    /// <summary>
    /// Where a screen point lands on the rectangle's plane, in the rectangle's own space (origin at the
    /// pivot, canvas units). Pass the canvas's camera for camera-space canvases and null for overlay ones.
    /// False when the plane is edge-on, behind the camera, or collapsed by a zero scale.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPoint(rect, screenPoint, camera, out var world)) return false;
        var p = rect.Transform.ToLocalPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Where a screen point lands on the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        world = default;
        rect.EnsureLayout();
        var t = rect.Transform;
        var scale = t.LossyScale;
        if (MathF.Abs(scale.X) < MinScale || MathF.Abs(scale.Y) < MinScale) return false;
        var normal = t.Forward;
        var planePoint = t.Position;
        Vector3 origin, direction;
        if (camera is not null)
        {
            var ray = camera.ScreenToRay(screenPoint);
            origin = ray.Origin;
            direction = ray.Direction;
        }
        else
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, 0f);
            direction = Vector3.UnitZ;
        }
        float denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f) return false;
        float distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        if (camera is not null && distance < 0f) return false;
        world = origin + direction * distance;
        return true;
    }

    /// <summary>A world point as a screen point: through the camera, or its x and y for overlay canvases (null camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreen(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    // ---- layout ----

    /// <summary>Code set the transform's position: once laid out, the pointer system takes the move in at its next refresh.</summary>
    internal void HandlePositionSet()
    {
        if (!_positionWritten || _writingPosition || !IsAlive) return;
        // A set to the very numbers last written is a move too: re-parenting that keeps the world place can leave them as they were.
        _positionSet = true;
        if (MovePending) return;
        MovePending = true;
        World.Pointer.NoteMoved(this);
    }

    internal override void HandleDestroyed()
    {
        base.HandleDestroyed();
        if (IsAttached && Transform.Layout == this) Transform.Layout = null;
    }

    internal override void HandleObjectActivated()
    {
        base.HandleObjectActivated();
        // Take over the position now, so a transform move made right after activation is seen as one.
        EnsureLayout();
        // Children are activated after this object's behaviours, which may already read where they are.
        LayoutDescendants(Transform);
    }

    private static void LayoutDescendants(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponent<RectTransform>()?.EnsureLayout();
            LayoutDescendants(children[i]);
        }
    }

    /// <summary>Brings the rectangle and the transform's position up to date with the parent chain.</summary>
    internal void EnsureLayout()
    {
        if (!IsAttached || !IsAlive) return;
        var parentRt = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parentRt is not null)
        {
            parentRt.EnsureLayout();
            if (_valid && _mode == LayoutMode.Child && parentRt == _layoutParent
                && parentRt._version == _layoutParentVersion && !MovedFromOutside()) return;
            _mode = LayoutMode.Child;
            _layoutParent = parentRt;
            _layoutParentVersion = parentRt._version;
            LayoutIn(parentRt._rect);
            return;
        }
        _layoutParent = null;
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            _mode = LayoutMode.Root;
            LayoutAsRoot(canvas);
            return;
        }
        if (_valid && _mode == LayoutMode.Loose && !MovedFromOutside()) return;
        _mode = LayoutMode.Loose;
        LayoutIn(default);
    }

    private bool MovedFromOutside()
    {
        if (!_positionWritten) return false;
        if (_positionSet) return true;
        var p = Transform.LocalPosition;
        return p.X != _writtenPosition.X || p.Y != _writtenPosition.Y;
    }

    private void LayoutIn(UIRect parent)
    {
        var parentSize = parent.Size;
        var anchorMin = parent.Min + _anchorMin * parentSize;
        var span = (_anchorMax - _anchorMin) * parentSize;
        var reference = anchorMin + span * _pivot;
        var local = Transform.LocalPosition;
        if (MovedFromOutside()) _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        var size = span + _sizeDelta;
        if (_minWidth > 0f)
        {
            float fit = size.X < _minWidth ? MathF.Max(size.X, 0f) / _minWidth : 1f;
            if (size.X < _minWidth) size.X = _minWidth;
            // Never quite zero, so points can still be converted into the rectangle.
            fit = MathF.Max(fit, 1e-3f);
            var scale = Transform.LocalScale;
            if (scale.X != fit || scale.Y != fit) Transform.LocalScale = new Vector3(fit, fit, scale.Z);
        }
        SetRect(new UIRect(-_pivot * size, size));
        var position = reference + _anchoredPosition;
        var t = Transform;
        t.Layout ??= this;
        _writingPosition = true;
        try { t.LocalPosition = new Vector3(position, local.Z); }
        finally { _writingPosition = false; }
        _writtenPosition = position;
        _positionWritten = true;
        _positionSet = false;
        _valid = true;
    }

    private void LayoutAsRoot(Canvas canvas)
    {
        var camera = canvas.RenderMode == CanvasRenderMode.ScreenCamera ? canvas.Camera : null;
        if (camera is not null && !camera.IsAlive) camera = null;
        var screen = camera is not null
            ? new Vector2(camera.PixelWidth, camera.PixelHeight)
            : new Vector2(World.Screen.Width, World.Screen.Height);
        float scale = canvas.ScaleFactor;
        if (!(scale > 0f) || float.IsInfinity(scale)) scale = 1f;
        var size = screen / scale;
        SetRect(new UIRect(-_pivot * size, size));
        var t = Transform;
        var pivotPixel = screen * _pivot;
        if (camera is null)
        {
            t.Position = new Vector3(pivotPixel, 0f);
            t.Rotation = Quaternion.Identity;
            t.LocalScale = new Vector3(scale, scale, 1f);
        }
        else
        {
            float distance = canvas.PlaneDistance;
            var bottom = camera.ScreenToWorld(new Vector3(0f, 0f, distance));
            var top = camera.ScreenToWorld(new Vector3(0f, screen.Y, distance));
            float worldPerPixel = screen.Y > 0f ? Vector3.Distance(bottom, top) / screen.Y : 0f;
            float k = worldPerPixel * scale;
            t.Position = camera.ScreenToWorld(new Vector3(pivotPixel, distance));
            t.Rotation = camera.Transform.Rotation;
            t.LocalScale = new Vector3(k, k, k);
        }
        _positionWritten = false;
        _positionSet = false;
        _valid = true;
    }

    private void SetRect(UIRect rect)
    {
        if (rect == _rect && _version != 0) return;
        _rect = rect;
        _version++;
    }

    private void SetInputs(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta) return;
        // A pending transform move is taken into the anchored position under the old inputs first.
        EnsureLayout();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        Relayout();
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var sizeDelta = offsetMax - offsetMin;
        var anchored = offsetMin + sizeDelta * _pivot;
        SetInputs(_anchorMin, _anchorMax, _pivot, sizeDelta);
        AnchoredPosition = anchored;
    }

    private void Relayout()
    {
        _valid = false;
        if (!IsAttached) return;
        int version = _version;
        EnsureLayout();
        if (_version != version) RelayoutChildren(Transform);
    }

    private static void RelayoutChildren(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].SceneObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            int version = rt._version;
            rt.EnsureLayout();
            if (rt._version != version) RelayoutChildren(children[i]);
        }
    }
}
