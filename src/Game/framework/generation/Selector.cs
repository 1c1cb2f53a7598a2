namespace Zestra.Core;

/// <summary>A selector kept as plain data inside its provider.</summary>
public abstract class Selector<TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
    where TProvider : IProvider<TProviderData>
{
    protected TProvider? provider;

    public virtual void Initialize(TProvider provider) => this.provider = provider;

    public abstract TData Select();

    public abstract void Reset();
}
