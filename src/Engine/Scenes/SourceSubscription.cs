namespace Engine.Scenes;

/// <summary>
/// A handler on an event of an object that is looked up at every activation (an injected manager may
/// arrive after the subscription is declared, or change). It is removed from the object it was added to.
/// </summary>
internal sealed class SourceSubscription<TSource, THandler> : Subscription
    where TSource : class
    where THandler : Delegate
{
    private readonly Func<TSource?> _source;
    private readonly Action<TSource, THandler> _add;
    private readonly Action<TSource, THandler> _remove;
    private readonly THandler _handler;
    private TSource? _addedTo;

    public SourceSubscription(Func<TSource?> source, Action<TSource, THandler> add, Action<TSource, THandler> remove, THandler handler)
    {
        _source = source;
        _add = add;
        _remove = remove;
        _handler = handler;
    }

    public override void Add()
    {
        if (_addedTo is not null) return;
        var source = _source();
        if (source is null) return;
        _add(source, _handler);
        _addedTo = source;
    }

    public override void Remove()
    {
        var source = _addedTo;
        if (source is null) return;
        _addedTo = null;
        _remove(source, _handler);
    }
}
