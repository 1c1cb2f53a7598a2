using Engine.UI;

/// <summary>A joystick whose background never moves. Its drag report carries the axes as they stood before the drag.</summary>
public class FixedJoystick : Joystick
{
    protected override void OnPointerDown(PointerData eventData)
    {
        onPointerDown.Invoke();
        OnDrag(eventData);
    }

    protected override void OnDrag(PointerData eventData) => ReportThenDrag(eventData);

    protected override void OnPointerUp(PointerData eventData)
    {
        onPointerUp.Invoke();
        base.OnPointerUp(eventData);
    }
}
