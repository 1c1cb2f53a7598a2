/*
 * Routes the input manager's start event to the level manager, both supplied by injection.
 */
using System.Numerics;
using Engine.Injection;
using Engine.Scenes;
using Zestra.Core;

/// <summary>The start screen's panel: the first touch anywhere starts the level.</summary>
public class StartPanel : Behaviour
{
    private LevelManager? _levelManager;
    private InputManager? _inputManager;

    /// <summary>
    /// Passed as a lambda because the field is still null while the constructor runs.
    /// </summary>
    public StartPanel() =>
        Subscribe(() => _inputManager, static (m, h) => m.OnInputStart += h, static (m, h) => m.OnInputStart -= h, (Action<Vector2>)OnInputStart);

    [Inject]
    public void Construct(LevelManager levelManager, InputManager inputManager)
    {
        _levelManager = levelManager;
        _inputManager = inputManager;
    }

    /// <summary>
    /// The position is ignored; without a level manager nothing happens.
    /// </summary>
    private void OnInputStart(Vector2 position) => _levelManager?.StartLevel();
}
