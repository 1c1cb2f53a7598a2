using Engine.Content;

namespace Zestra.Core;

/// <summary>
/// A selector chosen as a settings asset; it forwards to the selector it holds. Resetting through the
/// adapter is not supported, whatever the held selector could do.
/// </summary>
public abstract class SelectorAdapter<TSelector, TProvider, TProviderData, TData> : Asset, ISelector<TProvider, TProviderData, TData>
    where TSelector : Selector<TProvider, TProviderData, TData>
    where TProvider : IProvider<TProviderData>
{
    public TSelector? Selector;

    public TData Select() => SelectorOrThrow().Select();

    public virtual void Initialize(TProvider provider) => SelectorOrThrow().Initialize(provider);

    public void Reset() => throw new NotImplementedException($"{GetType().Name} cannot reset its selector.");

    protected TSelector SelectorOrThrow() =>
        Selector ?? throw new InvalidOperationException($"The selector adapter '{this}' holds no selector.");
}
