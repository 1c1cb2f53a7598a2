using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the player is doing with mouse, touches, keys and gamepad this frame; filled by the host.
/// <para>Frame protocol: before each <see cref="World.Step"/> the host calls <see cref="BeginFrame"/>,
/// which clears the pressed/released-this-frame flags, drops touches that ended or were cancelled in the
/// previous frame and marks the remaining ones stationary; the host then reports what changed
/// (<see cref="SetKey"/>, <see cref="SetMouseButton"/>, <see cref="SetTouch"/>, <see cref="EndTouch"/> …).
/// Buttons are reported by their held state and the edges are derived, so a press and release within one
/// frame read as both down and up. Nothing here allocates once the touch list has grown to the number of
/// fingers in use.</para>
/// <para>Held states and phases say where each pointer ends the frame; the pointer transitions say how it
/// got there. Every press, release and cancel of a touch or of the mouse's left button is kept in order
/// (<see cref="GetPointerTransition"/>), so a tap that begins and ends inside one frame, or two taps in
/// one frame, are each delivered. A host that learns of changes between frames reports each in turn
/// (down, up, down …); a mouse transition takes <see cref="MousePosition"/> as it is at that call.</para>
/// <para>The UI pointer system takes the touches by finger id and, while none is reported, the mouse's
/// left button as pointer 0; a host that maps the mouse to a touch reports it as finger 0 as well, so game
/// code reading touches sees it too. Positions are pixels from the bottom left of the screen.</para>
/// </summary>
public sealed class InputState
{
    // Every member of Key has a slot, however the enum grows.
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private const int MouseButtonCount = (int)MouseButton.Middle + 1;
    private const int GamepadButtonCount = (int)GamepadButton.DpadRight + 1;

    /// <summary>
    /// Pointer transitions one frame can hold; far more than hands can make. Later ones in the same frame are
    /// dropped (and counted), and the pointer system then goes by the held states alone.
    /// </summary>
    public const int MaxPointerTransitions = 64;

    private readonly ButtonSet _keys = new(KeyCount);
    private readonly ButtonSet _mouse = new(MouseButtonCount);
    private readonly ButtonSet _gamepad = new(GamepadButtonCount);
    private readonly List<Touch> _touches = new(10);
    private readonly PointerTransition[] _transitions = new PointerTransition[MaxPointerTransitions];
    private int _transitionCount;
    private int _transitionsDispatched;
    private Vector2 _mouseAtFrameStart;
    private bool _gamepadConnected;

    // ---- frame ----

    /// <summary>Starts a new input frame: see the class remarks.</summary>
    public void BeginFrame()
    {
        _keys.ClearEdges();
        _mouse.ClearEdges();
        _gamepad.ClearEdges();
        _mouseAtFrameStart = MousePosition;
        ScrollDelta = Vector2.Zero;
        _transitionCount = 0;
        _transitionsDispatched = 0;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else _touches[i] = t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
        }
    }

    /// <summary>Releases every held key and button and cancels every touch (focus lost); edges show this frame.</summary>
    public void ReleaseAll()
    {
        if (_mouse.Held((int)MouseButton.Left)) Record(MousePointerId, MousePosition, PointerTransitionKind.Cancel, fromMouse: true);
        _keys.ReleaseAll();
        _mouse.ReleaseAll();
        _gamepad.ReleaseAll();
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                _touches[i] = t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Canceled };
                Record(t.FingerId, t.Position, PointerTransitionKind.Cancel, fromMouse: false);
            }
        }
    }

    // ---- pointer transitions ----

    /// <summary>Transitions reported since <see cref="BeginFrame"/>, in order.</summary>
    public int PointerTransitionCount => _transitionCount;

    /// <summary>The <paramref name="index"/>-th pointer transition of this frame.</summary>
    public PointerTransition GetPointerTransition(int index)
    {
        if ((uint)index >= (uint)_transitionCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No such pointer transition this frame.");
        return _transitions[index];
    }

    /// <summary>Transitions dropped because a frame had more than <see cref="MaxPointerTransitions"/>; never reset.</summary>
    public long DroppedPointerTransitions { get; private set; }

    /// <summary>
    /// How many of this frame's transitions the pointer system has delivered; it takes each once, even when
    /// a world steps again without a new input frame.
    /// </summary>
    internal int PointerTransitionsDispatched
    {
        get => _transitionsDispatched;
        set => _transitionsDispatched = value;
    }

    // The mouse's left button is pointer 0, like the pointer system's mouse pointer.
    private const int MousePointerId = 0;

    private void Record(int pointerId, Vector2 position, PointerTransitionKind kind, bool fromMouse)
    {
        if (_transitionCount == _transitions.Length)
        {
            DroppedPointerTransitions++;
            return;
        }
        _transitions[_transitionCount++] = new PointerTransition(pointerId, position, kind, fromMouse);
    }

    // ---- keyboard ----

    public bool GetKey(Key key) => _keys.Held((int)key);
    public bool GetKeyDown(Key key) => _keys.Down((int)key);
    public bool GetKeyUp(Key key) => _keys.Up((int)key);

    public void SetKey(Key key, bool held)
    {
        if (key == Key.None) return;
        _keys.Set((int)key, held);
    }

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool AltHeld => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    // ---- mouse ----

    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Movement of the mouse since <see cref="BeginFrame"/>.</summary>
    public Vector2 MouseDelta => MousePosition - _mouseAtFrameStart;

    /// <summary>Wheel movement this frame (y up is away from the user); cleared by <see cref="BeginFrame"/>.</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool GetMouseButton(MouseButton button) => _mouse.Held((int)button);
    public bool GetMouseButtonDown(MouseButton button) => _mouse.Down((int)button);
    public bool GetMouseButtonUp(MouseButton button) => _mouse.Up((int)button);
    /// <summary>Reports a mouse button; a change of the left one is a pointer transition at <see cref="MousePosition"/>.</summary>
    public void SetMouseButton(MouseButton button, bool held)
    {
        if (button == MouseButton.Left && _mouse.Held((int)button) != held)
            Record(MousePointerId, MousePosition, held ? PointerTransitionKind.Press : PointerTransitionKind.Release, fromMouse: true);
        _mouse.Set((int)button, held);
    }

    // ---- touches ----

    public int TouchCount => _touches.Count;

    /// <summary>The <paramref name="index"/>-th touch, in the order the fingers came down.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Index of the touch with <paramref name="fingerId"/>, or -1.</summary>
    public int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }

    /// <summary>
    /// Reports a finger on the screen: a new finger (or one whose touch ended earlier this frame) begins;
    /// a known one moves, or stays stationary when its position has not changed.
    /// </summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0)
        {
            _touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
            Record(fingerId, position, PointerTransitionKind.Press, fromMouse: false);
            return;
        }
        var t = _touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _touches[i] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
            Record(fingerId, position, PointerTransitionKind.Press, fromMouse: false);
            return;
        }
        var delta = t.DeltaPosition + (position - t.Position);
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began
            : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        _touches[i] = new Touch(fingerId, position, delta, phase);
    }

    /// <summary>Reports that a finger left the screen at <paramref name="position"/>.</summary>
    public void EndTouch(int fingerId, Vector2 position) => Finish(fingerId, position, TouchPhase.Ended);

    /// <summary>Reports that a finger left the screen where it was last reported.</summary>
    public void EndTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        if (i >= 0) Finish(fingerId, _touches[i].Position, TouchPhase.Ended);
    }

    public void CancelTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        if (i >= 0) Finish(fingerId, _touches[i].Position, TouchPhase.Canceled);
    }

    private void Finish(int fingerId, Vector2 position, TouchPhase phase)
    {
        int i = IndexOfTouch(fingerId);
        var kind = phase == TouchPhase.Ended ? PointerTransitionKind.Release : PointerTransitionKind.Cancel;
        if (i < 0)
        {
            // A touch that began and ended between two frames.
            _touches.Add(new Touch(fingerId, position, Vector2.Zero, phase));
            Record(fingerId, position, PointerTransitionKind.Press, fromMouse: false);
            Record(fingerId, position, kind, fromMouse: false);
            return;
        }
        var t = _touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        _touches[i] = new Touch(fingerId, position, t.DeltaPosition + (position - t.Position), phase);
        Record(fingerId, position, kind, fromMouse: false);
    }

    // ---- gamepad ----

    /// <summary>Whether a gamepad is present; disconnecting releases its buttons and centres its sticks.</summary>
    public bool GamepadConnected
    {
        get => _gamepadConnected;
        set
        {
            if (_gamepadConnected == value) return;
            _gamepadConnected = value;
            if (value) return;
            _gamepad.ReleaseAll();
            LeftStick = RightStick = Vector2.Zero;
            LeftTrigger = RightTrigger = 0f;
        }
    }

    /// <summary>Left stick, each axis in -1..1, y up.</summary>
    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    /// <summary>Analogue triggers, 0..1.</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public bool GetGamepadButton(GamepadButton button) => _gamepad.Held((int)button);
    public bool GetGamepadButtonDown(GamepadButton button) => _gamepad.Down((int)button);
    public bool GetGamepadButtonUp(GamepadButton button) => _gamepad.Up((int)button);
    public void SetGamepadButton(GamepadButton button, bool held) => _gamepad.Set((int)button, held);
}
