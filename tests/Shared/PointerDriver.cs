using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Shared;

/// <summary>
/// One pointer on a world's input, reported as a host reports it: positions in screen pixels from the
/// bottom left, and each frame-level call begins an input frame, reports what changed and steps the world
/// through the callback its rig gives (every rig steps its world its own way).
/// <para>The pointer is the mouse's left button, one finger, or the desktop host's mouse (the left button
/// reported as touch 0 as well). The report-level calls (<see cref="Down"/>, <see cref="MoveTo"/>,
/// <see cref="Up(Vector2)"/> …) neither begin a frame nor step, so several pointers or several taps can
/// share one frame.</para>
/// </summary>
internal sealed class PointerDriver
{
    public const float Frame60 = 1f / 60f;

    private const int HostFinger = 0;

    private readonly InputState _input;
    private readonly Action _step;
    private readonly bool _mouse;
    private readonly int _finger;

    private PointerDriver(InputState input, Action step, bool mouse, int finger, float frameSeconds)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts some time.");
        _input = input;
        _step = step;
        _mouse = mouse;
        _finger = finger;
        FrameSeconds = frameSeconds;
    }

    /// <summary>The mouse's left button.</summary>
    public static PointerDriver Mouse(InputState input, Action step, float frameSeconds = Frame60) =>
        new(input, step, mouse: true, finger: -1, frameSeconds);

    /// <summary>One finger on a touch screen.</summary>
    public static PointerDriver Touch(InputState input, Action step, int finger = 0, float frameSeconds = Frame60)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(finger);
        return new(input, step, mouse: false, finger, frameSeconds);
    }

    /// <summary>The desktop host's mouse: the left button and, while it is held, touch 0 at the same place.</summary>
    public static PointerDriver HostMouse(InputState input, Action step, float frameSeconds = Frame60) =>
        new(input, step, mouse: true, HostFinger, frameSeconds);

    /// <summary>The length of one stepped frame, by which <see cref="Hold"/> counts its frames.</summary>
    public float FrameSeconds { get; }

    /// <summary>Whether the pointer is down, as the input state has it.</summary>
    public bool IsDown
    {
        get
        {
            if (_mouse) return _input.GetMouseButton(MouseButton.Left);
            int i = _input.IndexOfTouch(_finger);
            return i >= 0 && _input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
    }

    // ---- within the current input frame ----

    /// <summary>The pointer goes down at <paramref name="at"/>; one already down moves there.</summary>
    public void Down(Vector2 at)
    {
        if (_mouse)
        {
            _input.MousePosition = at;
            _input.SetMouseButton(MouseButton.Left, true);
        }
        if (_finger >= 0) _input.SetTouch(_finger, at);
    }

    /// <summary>The pointer moves to <paramref name="at"/>: the mouse held or hovering, a finger only while it is down.</summary>
    public void MoveTo(Vector2 at)
    {
        bool down = IsDown;
        if (!_mouse && !down) throw new InvalidOperationException($"Finger {_finger} is not on the screen, so it cannot move.");
        if (_mouse) _input.MousePosition = at;
        if (_finger >= 0 && down) _input.SetTouch(_finger, at);
    }

    /// <summary>The pointer comes up at <paramref name="at"/>.</summary>
    public void Up(Vector2 at)
    {
        if (_mouse)
        {
            bool held = IsDown;
            _input.MousePosition = at;
            _input.SetMouseButton(MouseButton.Left, false);
            if (held && _finger >= 0) _input.EndTouch(_finger, at);
        }
        // A finger not on the screen reads as one that came down and up between two frames.
        else _input.EndTouch(_finger, at);
    }

    /// <summary>The pointer comes up where it was last reported.</summary>
    public void Up()
    {
        if (_mouse && _finger >= 0) Up(_input.MousePosition);
        else if (_mouse) _input.SetMouseButton(MouseButton.Left, false);
        else _input.EndTouch(_finger);
    }

    /// <summary>The system takes the finger away (a call, a gesture of its own): its press ends without a release.</summary>
    public void Cancel()
    {
        if (_mouse) throw new InvalidOperationException("The mouse is not cancelled; a host that loses focus releases everything (InputState.ReleaseAll).");
        _input.CancelTouch(_finger);
    }

    // ---- whole frames ----

    /// <summary>A frame in which the pointer goes down at <paramref name="at"/> (or, already down, moves there).</summary>
    public void Press(Vector2 at)
    {
        _input.BeginFrame();
        Down(at);
        _step();
    }

    /// <summary>A frame in which the pointer moves to <paramref name="to"/>.</summary>
    public void Move(Vector2 to)
    {
        _input.BeginFrame();
        MoveTo(to);
        _step();
    }

    /// <summary>A frame in which the pointer comes up at <paramref name="at"/>.</summary>
    public void Release(Vector2 at)
    {
        _input.BeginFrame();
        Up(at);
        _step();
    }

    /// <summary>A frame in which the pointer comes up where it is.</summary>
    public void Release()
    {
        _input.BeginFrame();
        Up();
        _step();
    }

    /// <summary>Frames in which nothing changes.</summary>
    public void Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _input.BeginFrame();
            _step();
        }
    }

    /// <summary>Down for one frame and up the next, at <paramref name="at"/>.</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Down and up again inside one frame, as a host reports a tap shorter than a frame.</summary>
    public void QuickTap(Vector2 at) => QuickTaps(at);

    /// <summary>Several taps inside one frame, each down and up at its point in turn.</summary>
    public void QuickTaps(params Vector2[] at)
    {
        _input.BeginFrame();
        foreach (var p in at)
        {
            Down(p);
            Up(p);
        }
        _step();
    }

    /// <summary>Down at the first point, one frame of movement to each further point, and up at the last in a frame of its own.</summary>
    public void Drag(params Vector2[] path)
    {
        if (path.Length == 0) throw new ArgumentException("A drag needs at least the point where it starts.", nameof(path));
        Press(path[0]);
        for (int i = 1; i < path.Length; i++) Move(path[i]);
        Release(path[^1]);
    }

    /// <summary>Down at <paramref name="at"/> for a frame, then held still for <paramref name="seconds"/> of frames, then up.</summary>
    public void Hold(Vector2 at, float seconds)
    {
        Press(at);
        Idle((int)MathF.Round(seconds / FrameSeconds));
        Release(at);
    }

    /// <summary>
    /// Where the centre of a rectangle on a canvas drawn over the screen is, in screen pixels (such a
    /// canvas's world space is the screen's).
    /// </summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}
