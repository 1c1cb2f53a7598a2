using Engine.Content;
using Engine.Injection;

namespace Zestra.Core;

/// <summary>
/// A fixed batch of pieces per level, with the finishing piece after it: the first level's batch on the
/// first frame, every later one at the level start after a completion, which clears the pieces and
/// rewinds the manager.
/// </summary>
public class AmountGenerationModifier : GenerationManagerModifier
{
    [Authored] public int NumberOfTemplates = 1;
    [Authored] public bool GenerateFinish = true;
    private bool shouldGenerateOnStart = true;
    private LevelManager? _levelManager;

    public AmountGenerationModifier()
    {
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, (Action)OnLevelStart);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelComplete += h, static (m, h) => m.OnLevelComplete -= h, (Action)OnLevelComplete);
    }

    public bool ShouldGenerateOnStart => shouldGenerateOnStart;

    [Inject]
    public void Construct(LevelManager levelManager) => _levelManager = levelManager;

    protected override void OnFirstFrame() => Generate();

    private void Generate()
    {
        var manager = Manager();
        manager.Generate(NumberOfTemplates);
        if (GenerateFinish) manager.GenerateFinish();
    }

    private void OnLevelStart()
    {
        if (!shouldGenerateOnStart) Generate();
    }

    private void OnLevelComplete()
    {
        shouldGenerateOnStart = false;
        var manager = Manager();
        manager.Clear();
        manager.ResetGeneration();
    }

    private global::GenerationManager Manager() =>
        ManagerOrThrow() as global::GenerationManager
        ?? throw new InvalidOperationException($"{nameof(AmountGenerationModifier)} on '{Name}' needs a GenerationManager beside it.");
}
