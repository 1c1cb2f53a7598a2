namespace Zestra.Core;

/// <summary>A provider whose selector is any <see cref="Selector{TProvider, TProviderData, TData}"/> of it.</summary>
public abstract class BaseSelectorProvider<TSelf, TData> : Provider<TSelf, Selector<TSelf, TData, TData>, TData>
    where TSelf : BaseSelectorProvider<TSelf, TData>
{
}
