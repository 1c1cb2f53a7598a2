namespace Zestra.Core;

/// <summary>
/// A behaviour's handler on a level manager's state changes, added while the behaviour is active: it is
/// added at most once, and taken off the manager it was added to.
/// </summary>
internal sealed class LevelStateSubscription
{
    private readonly Action<LevelManager.LevelStateType> _handler;
    private LevelManager? _manager;

    public LevelStateSubscription(Action<LevelManager.LevelStateType> handler) => _handler = handler;

    /// <summary>Adds the handler to <paramref name="manager"/>; nothing without a manager or while already added.</summary>
    public void Subscribe(LevelManager? manager)
    {
        if (manager is null || _manager is not null) return;
        manager.OnLevelStateChanged += _handler;
        _manager = manager;
    }

    public void Unsubscribe()
    {
        if (_manager is null) return;
        _manager.OnLevelStateChanged -= _handler;
        _manager = null;
    }
}
