using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI: its <see cref="RectTransform"/> is the screen divided by
/// <see cref="ScaleFactor"/>, and the graphics below it are drawn and hit-tested together. Canvases are
/// drawn by <see cref="SortingOrder"/> (ties by creation order), later ones on top, whatever their render
/// mode. A canvas below another canvas is a nested canvas: it lays out as an ordinary element, draws within
/// its root canvas and takes render mode, camera and scale from it.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Authored] private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenOverlay;
    [Authored] private Camera? _camera;
    [Authored] private float _planeDistance = 100f;
    [Authored] private int _sortingOrder;
    [Authored] private float _scaleFactor = 1f;
    private bool _registered;

    public CanvasRenderMode RenderMode
    {
        get => IsRoot ? _renderMode : RootCanvas._renderMode;
        set => _renderMode = value;
    }

    /// <summary>The camera a camera-space canvas faces; without one it behaves as an overlay.</summary>
    public Camera? Camera
    {
        get => IsRoot ? _camera : RootCanvas._camera;
        set => _camera = value;
    }

    /// <summary>Distance in front of the camera, in metres, of a camera-space canvas's plane.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = MathF.Max(1e-3f, value);
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>
    /// Screen pixels per canvas unit. With a <see cref="CanvasScaler"/> on the root canvas's object it is
    /// the scaler's factor for the current screen; otherwise the value set here (1 by default).
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.IsAttached ? root.SceneObject.GetComponent<CanvasScaler>() : null;
            if (scaler is null) return root._scaleFactor;
            var camera = root.EventCameraOfRoot;
            var screen = camera is not null
                ? new System.Numerics.Vector2(camera.PixelWidth, camera.PixelHeight)
                : World.Screen.Size;
            return scaler.ScaleFactorFor(screen);
        }
        set => _scaleFactor = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be above 0.");
    }

    /// <summary>The camera through which pointers see this canvas: its camera in camera space, null for overlays.</summary>
    public Camera? EventCamera => RootCanvas.EventCameraOfRoot;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot
    {
        get
        {
            var parent = IsAttached ? Transform.Parent : null;
            return parent is null || parent.SceneObject.GetComponentAbove<Canvas>() is null;
        }
    }

    /// <summary>The outermost canvas this one lies in (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = IsAttached ? Transform.Parent : null; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Creation order, the tie-break between canvases of one sorting order.</summary>
    internal long CreationOrder => Sequence;

    private Camera? EventCameraOfRoot =>
        _renderMode == CanvasRenderMode.ScreenCamera && _camera is not null && _camera.IsAlive ? _camera : null;

    protected override void OnCreated()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnActivated()
    {
        if (_registered) return;
        _registered = true;
        World.Pointer.AddCanvas(this);
    }

    protected override void OnDeactivated()
    {
        if (!_registered) return;
        _registered = false;
        World.Pointer.RemoveCanvas(this);
    }
}
