namespace Zestra.Core;

/// <summary>A provider that provides exactly what its selector selects.</summary>
public abstract class Provider<TSelf, TSelector, TData> : ConvertingProvider<TSelf, TSelector, TData, TData>
    where TSelf : Provider<TSelf, TSelector, TData>
    where TSelector : ISelector<TSelf, TData, TData>
{
    public override TData Provide() => SelectorOrThrow().Select();

    public override void ResetState() => SelectorOrThrow().Reset();
}
