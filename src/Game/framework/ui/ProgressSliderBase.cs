using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Base of the level progress sliders: while active, each one starts again on every level
/// initialisation (<see cref="Initialize"/>).
/// </summary>
public abstract class ProgressSliderBase : Behaviour
{
    private LevelManager? _levelManager;

    protected ProgressSliderBase()
    {
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, (Action)Initialize);
    }

    protected LevelManager? LevelManager => _levelManager;

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    /// <summary>Puts the slider back to an empty level.</summary>
    public virtual void Initialize()
    {
    }
}
