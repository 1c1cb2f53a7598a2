using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The world's UI event system: it keeps the active canvases, lays them out, finds the graphic under a
/// pointer and sends presses, releases, clicks and drags to handler interfaces.
/// <para>Pointers are the reported touches, by finger id; while no touch is reported, the mouse's left
/// button is pointer <see cref="MousePointerId"/> (0, like a first finger), so a host may report the mouse as
/// touch 0 as well and still see one pointer. A pointer hits the topmost graphic under it that takes
/// input: a <see cref="Graphic.RaycastTarget"/> that is active and enabled, whose rectangle holds the point,
/// and that no canvas group with <see cref="CanvasGroup.BlocksInput"/> off governs. Drawing order decides
/// what is on top: canvases by sorting order, then graphics in hierarchy order, later on top.</para>
/// <para>Events. Press goes to the nearest object, from the hit graphic's object up through its parents,
/// with a press handler; that object is the press target (without any press handler, the nearest object
/// with a click or release handler). Release goes to the press target wherever the pointer is then. Click
/// goes to the nearest click handler at the press if, at the release, the pointer is still over that same
/// object's subtree as the nearest click handler; a cancelled touch gives no click. Drag start goes to the
/// nearest object with a drag handler once the pointer is more than <see cref="DragThreshold"/> pixels from
/// where it was pressed, followed by a drag in the same frame; then a drag each frame the pointer moves, and
/// drag end after the release. Handlers are the active, enabled behaviours (or plain components) of that
/// object that implement the interface, in component order. Canvas groups that are not interactable do not
/// stop these events: controls check <see cref="CanvasGroup.IsInteractable"/> themselves.</para>
/// <para>The walk of the canvases is kept between frames and redone only when what it depends on changes:
/// the hierarchy inside a canvas's tree, a canvas group, or a canvas's being drawn, sorting order or camera.
/// Root canvases are laid out on every refresh; their elements again only when a root's rectangle changed.</para>
/// </summary>
public sealed class PointerEventSystem
{
    /// <summary>The mouse's left button is pointer 0, the id a host gives the first touch.</summary>
    public const int MousePointerId = 0;
    public const float DefaultDragThreshold = 10f;

    private enum Kind : byte { Press, Release, Click, DragStart, Drag, DragEnd, ClickOrRelease, AnyDrag }

    private struct Entry
    {
        public Graphic Graphic;
        public Canvas Canvas;
        public Camera? Camera;
        public float Alpha;
        public bool BlocksInput;
    }

    /// <summary>What the walk saw of a registered canvas; a canvas that reads otherwise now calls for a new walk.</summary>
    private struct CanvasState
    {
        public bool Drawn;
        public int SortingOrder;
        public Camera? Camera;
    }

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasState> _canvasStates = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<RectTransform?> _rootRects = new(4);
    private readonly List<int> _rootVersions = new(4);
    // Sized for a busy fight's HUD (hundreds of damage numbers and coins), so neither list grows mid-fight.
    private readonly List<Entry> _entries = new(UIDrawList.InitialCapacity);
    private readonly List<int> _starts = new(4);
    private readonly List<RectTransform> _rects = new(UIDrawList.InitialCapacity);
    private readonly List<RectTransform> _moved = new(8);
    private readonly List<PointerData> _pointers = new(4);
    private readonly List<PointerData> _free = new(4);
    private bool _treeDirty = true;
    private int _walkStamp;

    internal PointerEventSystem(World world) => _world = world;

    /// <summary>Distance in pixels a pressed pointer must move past before a drag starts.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>How text is measured; the host sets its own, headless worlds keep the fallback.</summary>
    public IFontMetrics FontMetrics { get; set; } = HeadlessFontMetrics.Instance;

    /// <summary>How many times the canvases' trees have been walked and laid out in full.</summary>
    internal int TreeRebuilds { get; private set; }

    /// <summary>How many times every element of the cached trees has been laid out again for a changed canvas root.</summary>
    internal int LayoutRebuilds { get; private set; }

    /// <summary>Pointers pressed now, in the order they were pressed.</summary>
    public IReadOnlyList<PointerData> PressedPointers => _pointers;

    /// <summary>The pressed pointer with <paramref name="pointerId"/>, or null.</summary>
    public PointerData? GetPointer(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].PointerId == pointerId) return _pointers[i];
        return null;
    }

    /// <summary>
    /// Whether the pointer is over a graphic that takes input: a pressed pointer where it is now, else a
    /// reported touch of that finger id, else (<see cref="MousePointerId"/> while no touch is reported) the mouse.
    /// </summary>
    public bool IsPointerOverUI(int pointerId)
    {
        Vector2 position;
        var pressed = GetPointer(pointerId);
        var input = _world.Input;
        int index = input.IndexOfTouch(pointerId);
        if (pressed is not null) position = pressed.Position;
        else if (index >= 0) position = input.GetTouch(index).Position;
        else if (pointerId == MousePointerId && input.TouchCount == 0) position = input.MousePosition;
        else return false;
        return RaycastTop(position) is not null;
    }

    /// <summary>The topmost graphic that takes input at a screen point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        Refresh();
        int hit = Hit(screenPoint);
        return hit >= 0 ? _entries[hit].Graphic : null;
    }

    /// <summary>Adds to <paramref name="results"/> every graphic that takes input at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Refresh();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (IsHit(_entries[i], screenPoint)) results.Add(_entries[i].Graphic);
        }
    }

    /// <summary>Brings the layout of every active canvas up to date (the frame does this before dispatch).</summary>
    public void UpdateLayout() => Refresh();

    /// <summary>
    /// Replaces the contents of <paramref name="list"/> with what to draw now, laid out for the current
    /// screen (see <see cref="UIDrawList"/>). Allocates nothing once the list has grown.
    /// </summary>
    public void FillDrawList(UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Refresh();
        list.Clear();
        list.ScreenSize = _world.Screen.Size;
        for (int c = 0; c < _sorted.Count; c++)
        {
            int canvasIndex = list.AddCanvas(_sorted[c]);
            int end = c + 1 < _starts.Count ? _starts[c + 1] : _entries.Count;
            for (int i = _starts[c]; i < end; i++)
            {
                var e = _entries[i];
                if (!e.Graphic.IsAlive || !e.Graphic.IsActiveAndEnabled) continue;
                if (DrawItemBuilder.TryBuild(e.Graphic, e.Canvas, canvasIndex, e.Camera, e.Alpha, out var item)) list.Add(item);
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _treeDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _treeDirty = true;
    }

    /// <summary>Something that decides the walk changed: a canvas group's values or its being on, for one.</summary>
    internal void MarkTreeDirty() => _treeDirty = true;

    /// <summary>
    /// The hierarchy changed at <paramref name="obj"/> (it was parented, activated or deactivated, or a
    /// component of it came or went). Only objects in a tree of UI, or with a rectangle of their own,
    /// call for a new walk; a canvas activated below an object that is neither reports itself.
    /// </summary>
    internal void NoteHierarchyChange(SceneObject obj)
    {
        if (_treeDirty) return;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectTransform or Canvas)
                {
                    _treeDirty = true;
                    return;
                }
            }
        }
    }

    /// <summary>Code moved a laid-out rectangle through its transform: the next refresh takes the move in, as a full layout would.</summary>
    internal void NoteMoved(RectTransform rect) => _moved.Add(rect);

    /// <summary>
    /// Dispatches this frame's pointer events; runs after the physics steps. Presses and releases come from
    /// the input's pointer transitions, in the order they happened, so a press and release inside one frame
    /// (or two taps) are each delivered; then held pointers follow their touch or the mouse. A pointer whose
    /// touch vanished or whose button reads up without a reported release ends without a click.
    /// </summary>
    internal void Dispatch()
    {
        Refresh();
        var input = _world.Input;
        int from = input.PointerTransitionsDispatched;
        int count = input.PointerTransitionCount;
        input.PointerTransitionsDispatched = count;
        bool touches = input.TouchCount > 0 || HasTouchTransition(input, from, count);
        if (touches)
        {
            var mouse = MousePointer();
            if (mouse is not null) Release(mouse, click: false);
            for (int i = from; i < count; i++)
            {
                var t = input.GetPointerTransition(i);
                if (!t.FromMouse) Deliver(t, fromMouse: false);
            }
            for (int i = 0; i < _pointers.Count; i++) _pointers[i].Seen = false;
            for (int i = 0; i < input.TouchCount; i++) FollowTouch(input.GetTouch(i));
            for (int i = _pointers.Count - 1; i >= 0; i--)
            {
                if (i < _pointers.Count && !_pointers[i].Seen) Release(_pointers[i], click: false);
            }
        }
        else
        {
            for (int i = _pointers.Count - 1; i >= 0; i--)
            {
                if (i < _pointers.Count && !_pointers[i].FromMouse) Release(_pointers[i], click: false);
            }
            for (int i = from; i < count; i++)
            {
                var t = input.GetPointerTransition(i);
                if (t.FromMouse) Deliver(t, fromMouse: true);
            }
            FollowMouse(input);
        }
    }

    // ---- pointers ----

    private static bool HasTouchTransition(InputState input, int from, int count)
    {
        for (int i = from; i < count; i++)
            if (!input.GetPointerTransition(i).FromMouse) return true;
        return false;
    }

    private void Deliver(in PointerTransition t, bool fromMouse)
    {
        var p = fromMouse ? MousePointer() : GetTouchPointer(t.PointerId);
        switch (t.Kind)
        {
            case PointerTransitionKind.Press:
                // A second press without a release between: the first one ended unseen.
                if (p is not null) Release(p, click: false);
                Press(t.PointerId, t.Position, fromMouse);
                break;
            case PointerTransitionKind.Release:
            case PointerTransitionKind.Cancel:
                // A release of a press that was never seen is not ours.
                if (p is null) return;
                Move(p, t.Position);
                if (p.IsPressed) Release(p, click: t.Kind == PointerTransitionKind.Release);
                break;
        }
    }

    private void FollowTouch(Touch touch)
    {
        var p = GetTouchPointer(touch.FingerId);
        // A finger whose press was never seen is not ours.
        if (p is null) return;
        p.Seen = true;
        Move(p, touch.Position);
        // Ended without a transition (more than a frame's worth were reported): no click without the release seen.
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && p.IsPressed) Release(p, click: false);
    }

    private void FollowMouse(InputState input)
    {
        var p = MousePointer();
        if (p is null) return;
        Move(p, input.MousePosition);
        // Not held without a release: the button state was reset under us, so no click.
        if (p.IsPressed && !input.GetMouseButton(MouseButton.Left)) Release(p, click: false);
    }

    private PointerData? GetTouchPointer(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].PointerId == pointerId && !_pointers[i].FromMouse) return _pointers[i];
        return null;
    }

    private PointerData? MousePointer()
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].FromMouse) return _pointers[i];
        return null;
    }

    private PointerData Press(int pointerId, Vector2 position, bool fromMouse = false)
    {
        PointerData p;
        if (_free.Count > 0)
        {
            p = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else p = new PointerData();
        p.Reset(pointerId);
        p.FromMouse = fromMouse;
        p.Position = p.PressPosition = position;
        p.IsPressed = true;
        p.Seen = true;
        _pointers.Add(p);

        Refresh();
        int hit = Hit(position);
        if (hit >= 0)
        {
            var e = _entries[hit];
            var obj = e.Graphic.SceneObject;
            p.PressGraphic = e.Graphic;
            p.PressCamera = e.Camera;
            p.PressTarget = FindHandler(obj, Kind.Press) ?? FindHandler(obj, Kind.ClickOrRelease);
            p.ClickTarget = FindHandler(obj, Kind.Click);
            p.DragTarget = FindHandler(obj, Kind.AnyDrag);
        }
        if (p.PressTarget is not null) Send(p.PressTarget, Kind.Press, p);
        return p;
    }

    private void Move(PointerData p, Vector2 position)
    {
        p.Delta = position - p.Position;
        p.Position = position;
        if (!p.IsPressed || p.DragTarget is null) return;
        if (!p.IsDragging)
        {
            if (Vector2.DistanceSquared(position, p.PressPosition) <= DragThreshold * DragThreshold) return;
            p.IsDragging = true;
            Send(p.DragTarget, Kind.DragStart, p);
            if (p.IsPressed && p.DragTarget is not null) Send(p.DragTarget, Kind.Drag, p);
        }
        else if (p.Delta != Vector2.Zero) Send(p.DragTarget, Kind.Drag, p);
    }

    private void Release(PointerData p, bool click)
    {
        SceneObject? clickHere = null;
        if (click && p.ClickTarget is not null)
        {
            Refresh();
            int hit = Hit(p.Position);
            if (hit >= 0) clickHere = FindHandler(_entries[hit].Graphic.SceneObject, Kind.Click);
        }
        p.IsPressed = false;
        if (p.PressTarget is not null) Send(p.PressTarget, Kind.Release, p);
        if (clickHere is not null && clickHere == p.ClickTarget) Send(clickHere, Kind.Click, p);
        if (p.IsDragging && p.DragTarget is not null) Send(p.DragTarget, Kind.DragEnd, p);
        p.IsDragging = false;
        _pointers.Remove(p);
        p.Reset(p.PointerId);
        _free.Add(p);
    }

    // ---- handlers ----

    private static SceneObject? FindHandler(SceneObject from, Kind kind)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.SceneObject, kind)) return t.SceneObject;
        }
        return null;
    }

    private static bool HasHandler(SceneObject obj, Kind kind)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (Usable(c) && Handles(c, kind)) return true;
        }
        return false;
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Press => c is IPointerPressHandler,
        Kind.Release => c is IPointerReleaseHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.DragStart => c is IDragStartHandler,
        Kind.Drag => c is IDragHandler,
        Kind.DragEnd => c is IDragEndHandler,
        Kind.ClickOrRelease => c is IPointerClickHandler or IPointerReleaseHandler,
        Kind.AnyDrag => c is IDragHandler or IDragStartHandler or IDragEndHandler,
        _ => false,
    };

    private static bool Usable(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private void Send(SceneObject target, Kind kind, PointerData p)
    {
        if (!target.IsAlive || !target.IsActive) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Usable(c)) continue;
            switch (kind)
            {
                case Kind.Press when c is IPointerPressHandler h: h.OnPointerPress(p); break;
                case Kind.Release when c is IPointerReleaseHandler h: h.OnPointerRelease(p); break;
                case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(p); break;
                case Kind.DragStart when c is IDragStartHandler h: h.OnDragStart(p); break;
                case Kind.Drag when c is IDragHandler h: h.OnDrag(p); break;
                case Kind.DragEnd when c is IDragEndHandler h: h.OnDragEnd(p); break;
            }
        }
    }

    // ---- hit testing ----

    private int Hit(Vector2 screenPoint)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (IsHit(_entries[i], screenPoint)) return i;
        }
        return -1;
    }

    private static bool IsHit(in Entry e, Vector2 screenPoint)
    {
        var g = e.Graphic;
        if (!e.BlocksInput || !g.RaycastTarget || !g.IsAlive || !g.IsActiveAndEnabled) return false;
        return RectTransform.ScreenPointToLocalPoint(g.RectTransform, screenPoint, e.Camera, out var local) && g.HitTest(local);
    }

    /// <summary>
    /// Brings the cached walk and the layout up to date. The walk (canvases in drawing order, their
    /// graphics with group state) is redone only when something it depends on has changed since; the
    /// layout of every element only when a canvas root's rectangle changed (screen size, scale); elements
    /// moved through their transforms are laid out one by one. Root canvases are laid out every time, as
    /// they follow the screen and their cameras.
    /// </summary>
    private void Refresh()
    {
        if (!_treeDirty && CanvasesChanged()) _treeDirty = true;
        if (_treeDirty)
        {
            Rebuild();
            return;
        }
        bool rootsChanged = false;
        for (int i = 0; i < _rootRects.Count; i++)
        {
            var root = _rootRects[i];
            if (root is null) continue;
            root.EnsureLayout();
            if (root.LayoutVersion != _rootVersions[i])
            {
                _rootVersions[i] = root.LayoutVersion;
                rootsChanged = true;
            }
        }
        if (rootsChanged)
        {
            LayoutRebuilds++;
            for (int i = 0; i < _rects.Count; i++) _rects[i].EnsureLayout();
        }
        // A move is taken in where a full layout would have seen it: in an element the walk reached.
        for (int i = 0; i < _moved.Count; i++)
        {
            var rect = _moved[i];
            rect.MovePending = false;
            if (rect.WalkStamp == _walkStamp && rect.IsAlive) rect.EnsureLayout();
        }
        _moved.Clear();
    }

    /// <summary>Whether a registered canvas is drawn, sorted or seen through a camera otherwise than at the last walk.</summary>
    private bool CanvasesChanged()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var state = _canvasStates[i];
            bool drawn = IsDrawn(c);
            if (drawn != state.Drawn) return true;
            if (drawn && (c.SortingOrder != state.SortingOrder || c.EventCamera != state.Camera)) return true;
        }
        return false;
    }

    private static bool IsDrawn(Canvas c) => c.IsAlive && c.IsActiveAndEnabled && c.IsRoot;

    /// <summary>Lays out every active root canvas and lists its graphics in drawing order with their group state.</summary>
    private void Rebuild()
    {
        TreeRebuilds++;
        _walkStamp++;
        _entries.Clear();
        _sorted.Clear();
        _starts.Clear();
        _rects.Clear();
        _rootRects.Clear();
        _rootVersions.Clear();
        _canvasStates.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            bool drawn = IsDrawn(c);
            _canvasStates.Add(new CanvasState
            {
                Drawn = drawn,
                SortingOrder = drawn ? c.SortingOrder : 0,
                Camera = drawn ? c.EventCamera : null,
            });
            if (drawn) InsertSorted(c);
        }
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            _starts.Add(_entries.Count);
            Walk(canvas.Transform, canvas, canvas.EventCamera, 1f, true);
            var root = canvas.GetComponent<RectTransform>();
            _rootRects.Add(root);
            _rootVersions.Add(root?.LayoutVersion ?? 0);
        }
        // Moves made before the walk were taken in by it.
        for (int i = 0; i < _moved.Count; i++) _moved[i].MovePending = false;
        _moved.Clear();
        _treeDirty = false;
    }

    private void InsertSorted(Canvas canvas)
    {
        int i = _sorted.Count;
        while (i > 0 && Compare(_sorted[i - 1], canvas) > 0) i--;
        _sorted.Insert(i, canvas);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        return order != 0 ? order : a.CreationOrder.CompareTo(b.CreationOrder);
    }

    private void Walk(Transform t, Canvas canvas, Camera? camera, float alpha, bool blocks)
    {
        var obj = t.SceneObject;
        if (!obj.IsActive) return;
        var components = obj.Components;

        bool ignoreParents = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup g && g.Governs && g.IgnoreParentGroups) ignoreParents = true;
        }
        if (ignoreParents)
        {
            alpha = 1f;
            blocks = true;
        }
        RectTransform? rect = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup g && g.Governs)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksInput;
            }
            else if (rect is null && c is RectTransform r && r.IsAlive) rect = r;
        }
        if (rect is not null)
        {
            rect.EnsureLayout();
            rect.WalkStamp = _walkStamp;
            _rects.Add(rect);
        }

        // Graphics that are switched off stay listed: whether a graphic is on is read where it is used.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsAlive)
            {
                _entries.Add(new Entry
                {
                    Graphic = graphic,
                    Canvas = canvas,
                    Camera = camera,
                    Alpha = alpha,
                    BlocksInput = blocks,
                });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, camera, alpha, blocks);
    }
}
