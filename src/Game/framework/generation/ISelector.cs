namespace Zestra.Core;

/// <summary>The choice a provider delegates: which value comes next.</summary>
public interface ISelector<TProvider, TProviderData, TData>
    where TProvider : IProvider<TProviderData>
{
    TData Select();

    void Reset();

    void Initialize(TProvider provider);
}
