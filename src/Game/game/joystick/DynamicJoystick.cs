using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A floating joystick whose background is dragged along once the finger goes beyond
/// <see cref="MoveThreshold"/> radii from its centre. Its drag report carries the new axes before the dead
/// zone and the length limit, so it may be longer than 1.
/// </summary>
public class DynamicJoystick : Joystick
{
    [Authored] private float moveThreshold = 1f;

    /// <summary>Radii the finger may go from the centre before the background follows; stored non-negative.</summary>
    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    protected override void OnStart()
    {
        moveThreshold = MathF.Abs(moveThreshold);
        base.OnStart();
        HideBackground();
    }

    protected override void OnPointerDown(PointerData eventData)
    {
        ShowBackgroundAt(eventData.Position);
        onPointerDown.Invoke();
        OnDrag(eventData);
    }

    protected override void OnPointerUp(PointerData eventData)
    {
        HideBackground();
        onPointerUp.Invoke();
        base.OnPointerUp(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        FollowBeyond(moveThreshold, magnitude, normalised, radius);
        onPointerMove.Invoke(Direction);
        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
