namespace Engine.UI;

/// <summary>Sends pointer presses, releases, clicks and drags from the input state to UI handlers.</summary>
public sealed class PointerEventSystem
{
    private readonly World _world;

    internal PointerEventSystem(World world) => _world = world;

    /// <summary>Dispatches this frame's pointer events; runs after the physics steps.</summary>
    internal void Dispatch()
    {
        _ = _world;
    }
}
