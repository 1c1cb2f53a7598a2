namespace Engine.UI;

/// <summary>Told when a dragging pointer is released.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerData pointer);
}
