using Engine.Content;
using Engine.Scenes;
using Zestra.Core;

/// <summary>
/// Ties one provider to one generator: each generation asks the provider for what comes next and hands
/// it to the generator, with <see cref="OnBeforeGenerate"/> before and <see cref="OnGenerate"/> after.
/// The generator is the first active one on this object or below it, found when the manager is created.
/// </summary>
public abstract class GenerationManagerBase<TSelf, TProvider, TGenerator, TGenerationData, TGenerationResult> : Behaviour, IGenerationManager
    where TSelf : GenerationManagerBase<TSelf, TProvider, TGenerator, TGenerationData, TGenerationResult>
    where TProvider : class, IProvider<TGenerationData>
    where TGenerator : class, ICollectingValueGenerator<TGenerationResult, TGenerationData>
    where TGenerationData : class
    where TGenerationResult : class
{
    [Authored] protected TProvider? provider;
    protected TGenerator? generator;

    private event Action? BeforeGenerate;

    public event Action<TGenerationResult>? OnGenerate;

    public TProvider? Provider
    {
        get => provider;
        set => provider = value;
    }

    public TGenerator? Generator => generator;

    public virtual event Action OnBeforeGenerate
    {
        add => BeforeGenerate += value;
        remove => BeforeGenerate -= value;
    }

    public virtual void Generate()
    {
        BeforeGenerate?.Invoke();
        var result = InlineGenerate();
        OnGenerate?.Invoke(result);
    }

    public virtual Collector BaseCollector => GeneratorOrThrow().BaseCollector;

    public virtual void Clear() => GeneratorOrThrow().Clear();

    /// <summary>Clears after <paramref name="seconds"/> of game time; the wait ends with this manager.</summary>
    public virtual void Clear(float seconds) => StartRoutine(RoutineProcessorsCollection.InvokeAfter(seconds, Clear));

    public virtual void Clear(SceneObject entity) => GeneratorOrThrow().Clear(entity);

    public virtual SceneObject Self => SceneObject;

    /// <summary>Asks the provider and generates what it gives, raising nothing.</summary>
    public virtual TGenerationResult InlineGenerate() => GeneratorOrThrow().Generate(ProviderOrThrow().Provide());

    public virtual void Generate(int quantity)
    {
        for (int i = 0; i < quantity; i++) Generate();
    }

    /// <summary>Generates <paramref name="template"/> directly, bypassing the provider, raising nothing.</summary>
    public virtual TGenerationResult InlineGenerate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template is not TGenerationData data)
            throw new ArgumentException($"{GetType().Name} generates from {typeof(TGenerationData).Name}, not {template.GetType().Name}.", nameof(template));
        return GeneratorOrThrow().Generate(data);
    }

    public virtual SceneObject? Generate(SceneObject template)
    {
        BeforeGenerate?.Invoke();
        var result = InlineGenerate(template);
        OnGenerate?.Invoke(result);
        return result as SceneObject;
    }

    public abstract Engine.Scenes.Transform EndPoint { get; }

    /// <summary>The creation step: the generator becomes the first active one on this object or below it, or none.</summary>
    protected override void OnCreated()
    {
        generator = FirstSwitchedOnBelow();
    }

    /// <summary>
    /// The first <typeparamref name="TGenerator"/> on this object or below it that is switched on: while
    /// this object activates, its children are not active yet but are not switched off either.
    /// </summary>
    private TGenerator? FirstSwitchedOnBelow()
    {
        var found = new List<TGenerator>();
        SceneObject.GetComponentsBelow(found, includeInactive: true);
        foreach (var candidate in found)
        {
            if (candidate is Behaviour { Enabled: false } || candidate is not Component component) continue;
            if (IsSwitchedOn(component.Transform)) return candidate;
        }
        return null;
    }

    private bool IsSwitchedOn(Engine.Scenes.Transform transform)
    {
        for (var t = transform; t is not null && t != Transform; t = t.Parent)
            if (!t.SceneObject.IsSelfActive) return false;
        return true;
    }

    protected TGenerator GeneratorOrThrow() =>
        generator ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' found no {typeof(TGenerator).Name} on its object or below it.");

    protected TProvider ProviderOrThrow() =>
        provider ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no provider.");
}
