using System.Numerics;
using Engine.UI;

/// <summary>A joystick whose background never moves. Its drag report carries the axes as they stood before the drag.</summary>
public class FixedJoystick : Joystick
{
    protected override void OnPointerDown(PointerData eventData)
    {
        onPointerDown.Invoke();
        OnDrag(eventData);
    }

    protected override void OnDrag(PointerData eventData)
    {
        onPointerMove.Invoke(new Vector2(Horizontal, Vertical));
        base.OnDrag(eventData);
    }

    protected override void OnPointerUp(PointerData eventData)
    {
        onPointerUp.Invoke();
        base.OnPointerUp(eventData);
    }
}
