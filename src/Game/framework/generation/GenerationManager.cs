using Engine.Content;
using Engine.Scenes;
using Zestra.Core;

/// <summary>
/// The generation manager of the default set: templates from a <see cref="SceneObjectProvider"/>, laid
/// end to end by a <see cref="DefaultGenerator"/>. Provider and generator are initialised once, just
/// before the first generation.
/// </summary>
public class GenerationManager : GenerationManagerBase<GenerationManager, SceneObjectProvider, DefaultGenerator, SceneObject, SceneObject>
{
    private bool isInitialized;
    [Authored] private SceneObject? _finishTemplate = null;

    private readonly Action _initializeIfNeeded;

    public GenerationManager() => _initializeIfNeeded = InitializeIfNeeded;

    public bool IsInitialized => isInitialized;

    public override Engine.Scenes.Transform EndPoint => GeneratorOrThrow().EndPoint;

    public Engine.Scenes.Transform Root => GeneratorOrThrow().Root;

    public List<SceneObject> GetGeneratedObjects() => BaseCollector.Collection;

    public void ClearFirst() => BaseCollector.ClearFirst();

    public void ClearLast() => BaseCollector.ClearLast();

    /// <summary>The finishing piece, with both events, without asking the provider.</summary>
    public SceneObject? GenerateFinish() =>
        Generate(_finishTemplate ?? throw new InvalidOperationException($"{nameof(GenerationManager)} on '{Name}' has no finishing template."));

    /// <summary>Rewinds the provider's sequence and the generator's position, so the next piece starts at the origin again.</summary>
    public void ResetGeneration()
    {
        ProviderOrThrow().ResetState();
        GeneratorOrThrow().ResetPosition();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        OnBeforeGenerate += _initializeIfNeeded;
    }

    private void InitializeIfNeeded()
    {
        if (isInitialized) return;
        isInitialized = true;
        ProviderOrThrow().Initialize();
        GeneratorOrThrow().Initialize();
    }
}
