using System.Numerics;
using Engine.Injection;
using Engine.Scenes;
using Zestra.Core;

/// <summary>The start screen's panel: the first touch anywhere starts the level.</summary>
public class StartPanel : Behaviour
{
    private LevelManager? _levelManager;
    private InputManager? _inputManager;

    private readonly Action<Vector2> _onInputStart;
    private bool _subscribed;

    public StartPanel() => _onInputStart = OnInputStart;

    [Inject]
    public void Construct(LevelManager levelManager, InputManager inputManager)
    {
        _levelManager = levelManager;
        _inputManager = inputManager;
    }

    protected override void OnActivated()
    {
        if (_inputManager is null || _subscribed) return;
        _inputManager.OnInputStart += _onInputStart;
        _subscribed = true;
    }

    protected override void OnDeactivated()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_inputManager is not null) _inputManager.OnInputStart -= _onInputStart;
    }

    private void OnInputStart(Vector2 position) => _levelManager?.StartLevel();
}
