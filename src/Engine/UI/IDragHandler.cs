namespace Engine.UI;

/// <summary>Told when a dragging pointer has moved this frame.</summary>
public interface IDragHandler
{
    void OnDrag(PointerData pointer);
}
