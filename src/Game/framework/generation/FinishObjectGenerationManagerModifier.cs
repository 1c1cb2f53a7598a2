using Engine.Content;

namespace Zestra.Core;

/// <summary>Generates the finishing piece on request and, if asked, switches the endless generation beside it off.</summary>
public class FinishObjectGenerationManagerModifier : ObjectGenerationManagerModifier
{
    [Authored] private bool _stopEndlessGeneration = true;

    public override void Generate()
    {
        base.Generate();
        if (_stopEndlessGeneration && GetComponent<EndlessGenerationManagerModifier>() is { } endless) endless.Enabled = false;
    }
}
