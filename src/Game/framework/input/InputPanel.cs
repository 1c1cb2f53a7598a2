using System.Numerics;
using Engine.Content;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// A full-screen, invisible panel that turns presses and releases on it into input events: start, end,
/// per-frame movement, tap, swipe and swipe-completed-on-release. Continuous events carry inches (pixels
/// divided by the screen's dots per inch); taps and swipes carry screen pixels. The position followed is
/// the first touch on the screen, or the mouse when there are no touches. Several presses and releases can
/// arrive in one frame (a tap shorter than a frame, two taps); while one is delivered, the followed pointer
/// is where that press or release happened rather than where the frame left it.
/// </summary>
public class InputPanel : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    /// <summary>Used when the host cannot tell the screen's density, so positions in inches stay finite.</summary>
    public const float FallbackDpi = 96f;

    [Authored] public bool riseOnInputMoveEvent = true;
    [Authored] public bool riseOnInputMovePositionEvent = true;
    [Authored] public bool riseCheckForSwipesEvent = true;
    /// <summary>Swipe threshold, in inches.</summary>
    [Authored] public float swipeDistance = 0.1f;

    [Authored] public InputEvent OnTap = new();
    [Authored] public InputEvent OnInputStart = new();
    [Authored] public InputEvent OnInputEnd = new();
    [Authored] public InputEvent OnInputMove = new();
    [Authored] public InputEvent OnInputMovePosition = new();
    [Authored] public InputSwipeEvent OnSwipe = new();
    [Authored] public InputEvent OnSwipeCompleteWithPointerUp = new();

    // Kept for editor bindings; the panel itself never raises them.
    [Authored] public BoundEvent OnSwipeLeft = new();
    [Authored] public BoundEvent OnSwipeRight = new();
    [Authored] public BoundEvent OnSwipeUp = new();
    [Authored] public BoundEvent OnSwipeDown = new();

    private Vector2 startingInputPosition;
    private Vector2 previousInputPosition;
    private bool isInputActive;
    private int previousFingerId = -1;
    private bool isSwipeDetected;
    private PointerData? _delivering;

    /// <summary>Position at the last press, in inches.</summary>
    public Vector2 StartingInputPosition => startingInputPosition;

    /// <summary>Position at the last press or the last frame, in inches.</summary>
    public Vector2 PreviousInputPosition => previousInputPosition;

    /// <summary>True while a press is held.</summary>
    public bool IsInputActive => isInputActive;

    /// <summary>The finger followed among several touches; -1 follows the first touch.</summary>
    public int PreviousFingerId => previousFingerId;

    /// <summary>A swipe was recognised since the last press (kept after the release until the next press).</summary>
    public bool IsSwipeDetected => isSwipeDetected;

    public void OnPointerPress(PointerData pointer)
    {
        var outer = _delivering;
        _delivering = pointer;
        try
        {
            OnInputStart.Invoke(GetCurrentInputDpiPosition());
            previousInputPosition = GetCurrentInputDpiPosition();
            isInputActive = true;
            isSwipeDetected = false;
            startingInputPosition = previousInputPosition;
        }
        finally
        {
            _delivering = outer;
        }
    }

    public void OnPointerRelease(PointerData pointer)
    {
        var outer = _delivering;
        _delivering = pointer;
        try
        {
            isInputActive = false;
            OnInputEnd.Invoke(GetCurrentInputDpiPosition());
            if (isSwipeDetected)
            {
                // Compared with what the last frame stored, not re-read now.
                if ((previousInputPosition - startingInputPosition).Length() > swipeDistance)
                    OnSwipeCompleteWithPointerUp.Invoke(GetCurrentInputScreenPosition());
                return;
            }
            OnTap.Invoke(GetCurrentInputScreenPosition());
        }
        finally
        {
            _delivering = outer;
        }
    }

    protected override void OnFrame()
    {
        if (!isInputActive) return;
        var current = GetCurrentInputDpiPosition();
        var displacement = current - previousInputPosition;
        previousInputPosition = current;
        if (riseOnInputMoveEvent) OnInputMove.Invoke(displacement);
        if (riseOnInputMovePositionEvent) OnInputMovePosition.Invoke(current);
        if (riseCheckForSwipesEvent) CheckForSwipes();
    }

    internal void CheckForSwipes()
    {
        if (isSwipeDetected) return;
        var d = previousInputPosition - startingInputPosition;
        if (!(d.Length() > swipeDistance)) return;
        isSwipeDetected = true;
        SwipeDirection direction;
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y))
        {
            direction = d.X >= swipeDistance ? SwipeDirection.Right
                : d.X < -swipeDistance ? SwipeDirection.Left
                : SwipeDirection.Undefined;
        }
        else
        {
            direction = d.Y >= swipeDistance ? SwipeDirection.Up
                : d.Y < -swipeDistance ? SwipeDirection.Down
                : SwipeDirection.Undefined;
        }
        OnSwipe.Invoke(GetCurrentInputScreenPosition(), direction);
    }

    /// <summary>The followed touch's position in pixels, or the mouse's when no touch is reported.</summary>
    internal Vector2 GetCurrentInputScreenPosition()
    {
        var input = World.Input;
        var delivering = _delivering;
        if (input.TouchCount == 0)
            return delivering is { IsMouse: true } ? delivering.Position : input.MousePosition;
        var touch = input.GetTouch(0);
        int followed = input.IndexOfTouch(previousFingerId);
        if (followed >= 0) touch = input.GetTouch(followed);
        return delivering is { IsMouse: false } && delivering.PointerId == touch.FingerId ? delivering.Position : touch.Position;
    }

    internal Vector2 GetCurrentInputDpiPosition() => GetCurrentInputScreenPosition() / Dpi(World.Screen);

    private static float Dpi(ScreenInfo screen)
    {
        float dpi = screen.Dpi;
        // The host reports 0 when it cannot tell; inches would then be infinite and no swipe could register.
        return dpi > 0f && float.IsFinite(dpi) ? dpi : FallbackDpi;
    }
}
