using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Decides what is produced next by asking its selector, whose answer may differ in type from what it
/// provides. <typeparamref name="TSelf"/> is the concrete provider, which the selector is given.
/// </summary>
public abstract class ConvertingProvider<TSelf, TSelector, TProviderData, TSelectorData> : Behaviour, IProvider<TProviderData>
    where TSelf : ConvertingProvider<TSelf, TSelector, TProviderData, TSelectorData>
    where TSelector : ISelector<TSelf, TProviderData, TSelectorData>
{
    [Authored] protected TSelector? selector;

    public virtual void Initialize() => SelectorOrThrow().Initialize((TSelf)this);

    public abstract TProviderData Provide();

    public abstract void ResetState();

    protected TSelector SelectorOrThrow() =>
        selector ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no selector.");
}
