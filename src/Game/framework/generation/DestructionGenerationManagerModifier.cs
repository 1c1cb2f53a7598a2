using Engine.Content;

namespace Zestra.Core;

/// <summary>Clears the manager's pieces when this component is destroyed.</summary>
public class DestructionGenerationManagerModifier : GenerationManagerModifier
{
    [Authored] private bool _clear = true;

    protected override void OnDestroyed()
    {
        if (_clear) generationManager?.Clear();
    }
}
