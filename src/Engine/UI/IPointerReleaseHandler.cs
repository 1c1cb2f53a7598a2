namespace Engine.UI;

/// <summary>Told when the pointer that pressed this object is released, wherever it is then.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerData pointer);
}
