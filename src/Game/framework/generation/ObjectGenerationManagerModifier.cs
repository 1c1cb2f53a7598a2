using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Generates one given template through the manager (with both manager events, without asking the provider).</summary>
public class ObjectGenerationManagerModifier : GenerationManagerModifier, IGenerator
{
    [Authored] protected SceneObject? _template;
    protected SceneObject? _generatedObject;

    public SceneObject? GeneratedObject => _generatedObject;

    public virtual void Generate()
    {
        _generatedObject = ManagerOrThrow().Generate(
            _template ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no template."));
    }

    public virtual void Clear()
    {
        if (_generatedObject is not null) ManagerOrThrow().Clear(_generatedObject);
    }
}
