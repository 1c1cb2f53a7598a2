using System.Numerics;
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
        background?.SceneObject.SetActive(false);
    }

    protected override void OnPointerDown(PointerData eventData)
    {
        if (background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(eventData.Position);
            background.SceneObject.SetActive(true);
        }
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
        background?.SceneObject.SetActive(false);
        onPointerUp.Invoke();
        base.OnPointerUp(eventData);
    }
}
