namespace Engine.UI;

/// <summary>Told when a pointer presses on this object (or on a child without a press handler of its own).</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerData pointer);
}
