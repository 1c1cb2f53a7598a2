namespace Engine.UI;

/// <summary>Told when the pointer that pressed this object is released while still over it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerData pointer);
}
