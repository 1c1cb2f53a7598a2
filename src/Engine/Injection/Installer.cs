using Engine.Scenes;

namespace Engine.Injection;

/// <summary>A component that adds bindings to the container of its scene's injection context.</summary>
public abstract class Installer : Component
{
    public abstract void InstallBindings(Container container);
}
