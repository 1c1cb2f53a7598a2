using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Base of the components that decide when the generation manager beside them makes or removes pieces.</summary>
public abstract class GenerationManagerModifier : Behaviour
{
    protected IGenerationManager? generationManager;

    public IGenerationManager? GenerationManager => generationManager;

    /// <summary>The creation step: the manager is the component implementing <see cref="IGenerationManager"/> on this object.</summary>
    protected override void OnCreated()
    {
        generationManager = GetComponent<IGenerationManager>();
    }

    protected IGenerationManager ManagerOrThrow() =>
        generationManager ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no generation manager on its object.");
}
