/*
 * Subscribes Generate to the manager's OnBeforeGenerate on creation; Generate unsubscribes as it
 * runs, so an earlier manual call also uses up the automatic one.
 */
using Engine.Content;

namespace Zestra.Core;

/// <summary>Generates its start piece once, just before the manager's first generation of any kind.</summary>
public class StartObjectGenerationManagerModifier : ObjectGenerationManagerModifier
{
    [Authored] private bool _generateAutomatically = true;

    private readonly Action _generate;

    public StartObjectGenerationManagerModifier() => _generate = Generate;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_generateAutomatically && generationManager is not null) generationManager.OnBeforeGenerate += _generate;
    }

    public override void Generate()
    {
        // Unsubscribe first: base.Generate raises the manager's events again, and a handler still
        // attached would re-enter itself.
        if (_generateAutomatically && generationManager is not null) generationManager.OnBeforeGenerate -= _generate;
        base.Generate();
    }
}
