using Engine.Content;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>
/// The injection root of a scene. When the scene loads, its installers bind into a new container
/// (whose parent is the container of the scene loaded before it, or the world's), and every component
/// of the scene, inactive ones too, is injected before anything is activated.
/// </summary>
public sealed class InjectionContext : Component
{
    /// <summary>Installers to run, in order; when empty, the installers on this object are used.</summary>
    [Authored] public List<Installer> Installers = new();

    public Container? Container { get; private set; }

    internal Container Install(Container parent)
    {
        var container = new Container(parent);
        if (Installers.Count > 0)
        {
            foreach (var installer in Installers)
            {
                if (installer is null) throw new InjectionException($"The injection context on '{Name}' lists a missing installer.");
                installer.InstallBindings(container);
            }
        }
        else
        {
            foreach (var component in SceneObject.Components)
                if (component is Installer installer) installer.InstallBindings(container);
        }
        Container = container;
        return container;
    }
}
