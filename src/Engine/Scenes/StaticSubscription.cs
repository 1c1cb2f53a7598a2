namespace Engine.Scenes;

/// <summary>A handler on an event that does not belong to an object (a class-wide event).</summary>
internal sealed class StaticSubscription<THandler> : Subscription where THandler : Delegate
{
    private readonly Action<THandler> _add;
    private readonly Action<THandler> _remove;
    private readonly THandler _handler;
    private bool _added;

    public StaticSubscription(Action<THandler> add, Action<THandler> remove, THandler handler)
    {
        _add = add;
        _remove = remove;
        _handler = handler;
    }

    public override void Add()
    {
        if (_added) return;
        _add(_handler);
        _added = true;
    }

    public override void Remove()
    {
        if (!_added) return;
        _added = false;
        _remove(_handler);
    }
}
