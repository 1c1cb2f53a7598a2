namespace Zestra.Core;

/// <summary>A selector without a way back to its start: <see cref="Reset"/> is not supported.</summary>
public abstract class AssetSelector<TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
    where TProvider : IProvider<TProviderData>
{
    protected TProvider? provider;

    public void Initialize(TProvider provider) => this.provider = provider;

    public abstract TData Select();

    public void Reset() => throw new NotImplementedException($"{GetType().Name} cannot be reset.");
}
