using Engine.Content;
using Engine.Injection;

namespace Zestra.Core;

/// <summary>Binds the two UI panels of the main scene that managers receive.</summary>
public class MainInstaller : Installer
{
    [Authored] public PopUpPanel? PopUpPanel;
    [Authored] public InputPanel? InputPanel;

    public override void InstallBindings(Container container)
    {
        container.BindInstance(PopUpPanel);
        container.BindInstance(InputPanel);
    }
}
