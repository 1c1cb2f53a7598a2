using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A joystick that switches among the fixed, floating and dynamic behaviours at run time
/// (<see cref="SetMode"/>). Its drag report carries the new axes before the dead zone and the length limit.
/// </summary>
public class VariableJoystick : Joystick
{
    [Authored] private float moveThreshold = 1f;
    [Authored] private JoystickType joystickType = JoystickType.Fixed;
    private Vector2 fixedPosition;

    /// <summary>Radii the finger may go from the centre before a dynamic background follows; stored non-negative.</summary>
    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    public JoystickType JoystickType => joystickType;

    /// <summary>Where the background sits in the fixed mode: its anchored position on the first frame.</summary>
    public Vector2 FixedPosition => fixedPosition;

    /// <summary>Fixed shows the background at its fixed place; the other modes hide it until a press.</summary>
    public void SetMode(JoystickType joystickType)
    {
        // The fixed place is read on the first frame; a switch before then must not move the background first.
        EnsureStarted();
        this.joystickType = joystickType;
        if (background is null) return;
        if (joystickType == JoystickType.Fixed)
        {
            background.AnchoredPosition = fixedPosition;
            background.SceneObject.SetActive(true);
        }
        else background.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (background is not null) fixedPosition = background.AnchoredPosition;
        SetMode(joystickType);
    }

    protected override void OnPointerDown(PointerData eventData)
    {
        if (joystickType != JoystickType.Fixed) ShowBackgroundAt(eventData.Position);
        onPointerDown.Invoke();
        OnDrag(eventData);
    }

    protected override void OnPointerUp(PointerData eventData)
    {
        if (joystickType != JoystickType.Fixed) HideBackground();
        onPointerUp.Invoke();
        base.OnPointerUp(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == JoystickType.Dynamic) FollowBeyond(moveThreshold, magnitude, normalised, radius);
        onPointerMove.Invoke(Direction);
        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
