using System.Numerics;
using Engine.Content;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

/// <summary>
/// An on-screen joystick: a circular background with a handle. The pointer's position relative to the
/// background's centre, in background radii, gives <see cref="Horizontal"/> and <see cref="Vertical"/>
/// (each −1…1, together at most 1 long, 0 inside the dead zone). Kinds differ in where the background sits.
/// <para>On desktop, WASD / arrow keys and the first gamepad's left stick feed the same axes and the same
/// three notifications while no pointer holds the joystick (see <see cref="DeviceSteering"/>); they are
/// ignored while a canvas group above the joystick turns its input off.</para>
/// </summary>
public abstract class Joystick : Behaviour, IPointerPressHandler, IDragHandler, IPointerReleaseHandler
{
    /// <summary>Stick deflections up to this length count as resting, since pads report a little drift.</summary>
    public const float StickRestZone = 0.15f;

    private const float NormaliseEpsilon = 1e-5f;

    /// <summary>Drag notification; what it carries depends on the kind.</summary>
    [Authored] public BoundEvent<Vector2> onPointerMove = new();
    [Authored] public BoundEvent onPointerDown = new();
    [Authored] public BoundEvent onPointerUp = new();

    [Authored] private float handleRange = 1f;
    [Authored] private float deadZone;
    [Authored] private AxisOptions axisOptions = AxisOptions.Both;
    [Authored] private bool snapX;
    [Authored] private bool snapY;
    [Authored] protected RectTransform? background;
    [Authored] private RectTransform? handle;
    private RectTransform? baseRect;
    private Canvas? canvas;
    private Camera? cam;
    protected Vector2 input;

    [Authored] private bool deviceSteering = true;

    private bool _started;
    private int _heldPointers;
    private bool _steeredByDevice;
    private Vector2 _lastDeviceReport;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>How far the handle may travel, as a fraction of the background's radius; stored non-negative.</summary>
    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    /// <summary>Input lengths up to this value read as no input; stored non-negative.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    /// <summary>The joystick's base circle.</summary>
    public RectTransform? Background
    {
        get => background;
        set => background = value;
    }

    /// <summary>The knob, a child of the background.</summary>
    public RectTransform? Handle
    {
        get => handle;
        set => handle = value;
    }

    /// <summary>Whether keys and the gamepad stick steer the joystick while no pointer holds it.</summary>
    public bool DeviceSteering
    {
        get => deviceSteering;
        set
        {
            deviceSteering = value;
            if (!value && _steeredByDevice) EndDeviceSteering(notify: true);
        }
    }

    /// <summary>True while keys or the gamepad stick are steering.</summary>
    public bool IsSteeredByDevice => _steeredByDevice;

    protected RectTransform? BaseRect => baseRect;

    protected Camera? Cam => cam;

    // ---- pointer ----

    void IPointerPressHandler.OnPointerPress(PointerData pointer)
    {
        EnsureStarted();
        _heldPointers++;
        // The pointer takes over; its own press notification follows at once.
        if (_steeredByDevice) EndDeviceSteering(notify: false);
        // Placing the background at a press needs the camera before the first drag step sets it.
        RefreshCamera();
        OnPointerDown(pointer);
    }

    void IDragHandler.OnDrag(PointerData pointer)
    {
        EnsureStarted();
        OnDrag(pointer);
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerData pointer)
    {
        EnsureStarted();
        if (_heldPointers > 0) _heldPointers--;
        OnPointerUp(pointer);
    }

    /// <summary>Press: a press is also a drag.</summary>
    protected virtual void OnPointerDown(PointerData eventData) => OnDrag(eventData);

    /// <summary>The drag step: the pointer's offset from the background's centre, in radii, becomes the input.</summary>
    protected virtual void OnDrag(PointerData eventData) => DragStep(eventData);

    protected virtual void OnPointerUp(PointerData eventData)
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Dead zone and length limit: inside the dead zone the input is none; beyond 1 it is cut to length 1.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1f) input = normalised;
        }
        else input = Vector2.Zero;
    }

    // ---- shared by the kinds ----

    /// <summary>A drag step whose report carries the axes as they stood before it (the fixed and floating kinds).</summary>
    protected void ReportThenDrag(PointerData eventData)
    {
        onPointerMove.Invoke(Direction);
        DragStep(eventData);
    }

    /// <summary>Puts the background under a screen point and shows it (a press on the floating kinds).</summary>
    protected void ShowBackgroundAt(Vector2 screenPosition)
    {
        if (background is null) return;
        background.AnchoredPosition = ScreenPointToAnchoredPosition(screenPosition);
        background.SceneObject.SetActive(true);
    }

    protected void HideBackground() => background?.SceneObject.SetActive(false);

    /// <summary>Drags the background along by however far the input reaches beyond <paramref name="threshold"/> radii (the dynamic kinds).</summary>
    protected void FollowBeyond(float threshold, float magnitude, Vector2 normalised, Vector2 radius)
    {
        if (magnitude > threshold && background is not null)
            background.AnchoredPosition += normalised * (magnitude - threshold) * radius;
    }

    private void DragStep(PointerData eventData)
    {
        RefreshCamera();
        // Without a canvas there is no scale to measure with (the first frame has logged it).
        if (canvas is null || background is null) return;
        var radius = background.Size / 2f;
        var position = RectTransform.WorldToScreenPoint(cam, background.Transform.Position);
        input = (eventData.Position - position) / (radius * canvas.ScaleFactor);
        FormatInput();
        float magnitude = input.Length();
        HandleInput(magnitude, Normalised(input, magnitude), radius, cam);
        if (handle is not null) handle.AnchoredPosition = input * radius * handleRange;
    }

    /// <summary>Snaps an axis value to −1, 0 or 1; on both axes by the angle of the input from straight up.</summary>
    protected float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f) return value;
        if (axisOptions != AxisOptions.Both) return value > 0f ? 1f : -1f;
        float angle = AngleFromUp(input);
        if (snapAxis == AxisOptions.Horizontal)
        {
            if (angle < 22.5f || angle > 157.5f) return 0f;
            return value > 0f ? 1f : -1f;
        }
        if (snapAxis == AxisOptions.Vertical)
        {
            if (angle > 67.5f && angle < 112.5f) return 0f;
            return value > 0f ? 1f : -1f;
        }
        return value;
    }

    /// <summary>Where a screen point lies as an anchored position of the background inside the base rectangle; (0, 0) when it cannot be converted.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect is null || background is null) return Vector2.Zero;
        if (!RectTransform.ScreenPointToLocalPoint(baseRect, screenPosition, cam, out var local)) return Vector2.Zero;
        var size = baseRect.Size;
        return local - background.AnchorMax * size + baseRect.Pivot * size;
    }

    // ---- first frame ----

    protected override void OnFirstFrame() => EnsureStarted();

    /// <summary>
    /// The first-frame set-up of each kind. It runs on the first frame, or earlier when a pointer reaches
    /// the joystick first (pointer events are dispatched before first-frame hooks).
    /// </summary>
    protected virtual void OnStart()
    {
        handleRange = MathF.Abs(handleRange);
        deadZone = MathF.Abs(deadZone);
        baseRect = GetComponent<RectTransform>();
        canvas = GetComponentAbove<Canvas>();
        if (canvas is null) World.Log.Error("The Joystick is not placed inside a canvas");
        if (background is not null) background.Pivot = new Vector2(0.5f, 0.5f);
        if (handle is not null)
        {
            var centre = new Vector2(0.5f, 0.5f);
            handle.SetAnchors(centre, centre);
            handle.Pivot = centre;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnStart();
    }

    private void RefreshCamera()
    {
        cam = canvas is not null && canvas.RenderMode == CanvasRenderMode.ScreenCamera ? canvas.EventCamera : null;
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal) input = new Vector2(input.X, 0f);
        else if (axisOptions == AxisOptions.Vertical) input = new Vector2(0f, input.Y);
    }

    private static Vector2 Normalised(Vector2 v, float length) => length > NormaliseEpsilon ? v / length : Vector2.Zero;

    private static float AngleFromUp(Vector2 v)
    {
        float denominator = MathF.Sqrt(v.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(v.Y / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    // ---- keys and gamepad ----

    protected override void OnFrame()
    {
        if (!deviceSteering || _heldPointers > 0) return;
        EnsureStarted();
        var axes = DeviceInputAllowed() ? ReadDeviceAxes(World.Input) : Vector2.Zero;
        // Format, dead zone and length limit as for a pointer; what is left decides whether steering happens.
        if (axisOptions == AxisOptions.Horizontal) axes.Y = 0f;
        else if (axisOptions == AxisOptions.Vertical) axes.X = 0f;
        float magnitude = axes.Length();
        if (magnitude <= deadZone) axes = Vector2.Zero;
        else if (magnitude > 1f) axes /= magnitude;

        if (axes == Vector2.Zero)
        {
            if (_steeredByDevice) EndDeviceSteering(notify: true);
            return;
        }
        if (!_steeredByDevice)
        {
            _steeredByDevice = true;
            onPointerDown.Invoke();
            _lastDeviceReport = new Vector2(float.NaN);
        }
        input = axes;
        if (handle is not null && background is not null) handle.AnchoredPosition = input * (background.Size / 2f) * handleRange;
        var report = Direction;
        if (report != _lastDeviceReport)
        {
            _lastDeviceReport = report;
            onPointerMove.Invoke(report);
        }
    }

    protected override void OnDeactivated()
    {
        // Releases are not delivered to an inactive joystick, so a held pointer would otherwise block the keys for good.
        _heldPointers = 0;
        if (_steeredByDevice) EndDeviceSteering(notify: true);
    }

    private bool DeviceInputAllowed() => CanvasGroup.IsInteractable(SceneObject) && CanvasGroup.BlocksInputAt(SceneObject);

    private static Vector2 ReadDeviceAxes(InputState keys)
    {
        float x = 0f, y = 0f;
        if (keys.GetKey(Key.D) || keys.GetKey(Key.RightArrow)) x += 1f;
        if (keys.GetKey(Key.A) || keys.GetKey(Key.LeftArrow)) x -= 1f;
        if (keys.GetKey(Key.W) || keys.GetKey(Key.UpArrow)) y += 1f;
        if (keys.GetKey(Key.S) || keys.GetKey(Key.DownArrow)) y -= 1f;
        if (keys.GamepadConnected)
        {
            var stick = keys.LeftStick;
            if (stick.LengthSquared() > StickRestZone * StickRestZone)
            {
                x += stick.X;
                y += stick.Y;
            }
        }
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    private void EndDeviceSteering(bool notify)
    {
        _steeredByDevice = false;
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
        if (notify) onPointerUp.Invoke();
    }
}
