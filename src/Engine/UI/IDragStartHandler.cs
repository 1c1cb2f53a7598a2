namespace Engine.UI;

/// <summary>Told when the pointer that pressed this object has moved past the drag threshold.</summary>
public interface IDragStartHandler
{
    void OnDragStart(PointerData pointer);
}
