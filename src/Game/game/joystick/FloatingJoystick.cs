using Engine.UI;

/// <summary>
/// A joystick whose background appears under the finger on press and hides on release. Its drag report
/// carries the axes as they stood before the drag.
/// </summary>
public class FloatingJoystick : Joystick
{
    protected override void OnStart()
    {
        base.OnStart();
        HideBackground();
    }

    protected override void OnPointerDown(PointerData eventData)
    {
        ShowBackgroundAt(eventData.Position);
        onPointerDown.Invoke();
        OnDrag(eventData);
    }

    protected override void OnDrag(PointerData eventData) => ReportThenDrag(eventData);

    protected override void OnPointerUp(PointerData eventData)
    {
        HideBackground();
        onPointerUp.Invoke();
        base.OnPointerUp(eventData);
    }
}
