namespace Zestra.Core;

/// <summary>A selector adapter that holds any <see cref="Selector{TProvider, TProviderData, TData}"/>.</summary>
public abstract class BaseSelectorAdapter<TProvider, TProviderData, TData>
    : SelectorAdapter<Selector<TProvider, TProviderData, TData>, TProvider, TProviderData, TData>
    where TProvider : IProvider<TProviderData>
{
}
