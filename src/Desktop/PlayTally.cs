using System.Globalization;
using Engine;
using Zestra.Core;

namespace Desktop;

/// <summary>
/// What a run achieved, for its summary line: the furthest wave reached, the kills and coins of every
/// level played (each level scene's enemies manager goes with its scene, so its counts are banked when
/// it goes), the coin balance, the pick-ups walked over, the improvement cards chosen, and the deaths (each time the level was lost). It watches at the end of
/// every frame and reads nothing that is not there: a run without levels counts zeros.
/// </summary>
internal sealed class PlayTally : IFrameStage
{
    /// <summary>Frames between looks for a manager that is missing (while a scene loads, or in a bare world).</summary>
    private const int SearchInterval = 15;

    private LevelManager? _levelManager;
    private EnemiesManager? _enemiesManager;
    private ResourceController? _resources;
    private PlayerComponents? _player;
    private ImprovementPanel? _improvements;
    private LevelManager.LevelStateType _lastState;
    private int _frames;
    private int _bankedKills, _bankedCoins;
    private int _lastKills, _lastCoins;
    private int _bankedPickUps, _lastPickUps;
    private bool _levelStarted;

    public int WavesReached { get; private set; }
    public int Kills => _bankedKills + _lastKills;
    public int Coins => _bankedCoins + _lastCoins;
    public int Deaths { get; private set; }
    public int PickUps => _bankedPickUps + _lastPickUps;

    /// <summary>Improvement cards chosen.</summary>
    public int Improvements => _improvements?.ChoicesMade ?? 0;

    /// <summary>The coin balance last seen; 0 without a resource controller.</summary>
    public int Balance { get; private set; }

    /// <summary>Watches <paramref name="world"/> from its next frame on.</summary>
    public static PlayTally Attach(World world)
    {
        var tally = new PlayTally();
        world.AddStage(FramePlace.EndOfFrame, tally);
        return tally;
    }

    public void Run(World world)
    {
        bool search = _frames++ % SearchInterval == 0;
        if (_levelManager is { IsAlive: false }) _levelManager = null;
        if (_levelManager is null && search) _levelManager = world.Scenes.FindFirst<LevelManager>(includeInactive: true);
        if (_resources is { IsAlive: false }) _resources = null;
        if (_resources is null && search) _resources = world.Scenes.FindFirst<ResourceController>(includeInactive: true);

        var state = _levelManager?.LevelState ?? LevelManager.LevelStateType.NotPlaying;
        if (state == LevelManager.LevelStateType.Lost && _lastState != LevelManager.LevelStateType.Lost) Deaths++;
        _lastState = state;

        if (_enemiesManager is { IsAlive: false })
        {
            // Its level scene has gone: what it counted stays counted.
            _bankedKills += _lastKills;
            _bankedCoins += _lastCoins;
            _lastKills = _lastCoins = 0;
            _enemiesManager = null;
            _levelStarted = false;
        }
        if (_enemiesManager is null && search) _enemiesManager = world.Scenes.FindFirst<EnemiesManager>(includeInactive: true);
        if (_enemiesManager is { } enemies)
        {
            _lastKills = enemies.KilledEnemiesCount;
            _lastCoins = enemies.CoinsCount;
            if (state == LevelManager.LevelStateType.Playing) _levelStarted = true;
            // As the result screen counts it: the wave being fought is reached.
            if (_levelStarted) WavesReached = Math.Max(WavesReached, enemies.WavesCount + 1);
        }
        if (_resources is not null) Balance = _resources.Coins;

        if (_player is { IsAlive: false })
        {
            _bankedPickUps += _lastPickUps;
            _lastPickUps = 0;
            _player = null;
        }
        if (_player is null && search) _player = world.Scenes.FindFirst<PlayerComponents>(includeInactive: true);
        if (_player is not null) _lastPickUps = _player.PickUpsTaken;
        if (_improvements is null && search) _improvements = world.Scenes.FindFirst<ImprovementPanel>(includeInactive: true);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"waves {WavesReached}, kills {Kills}, coins {Coins} (balance {Balance}), pick-ups {PickUps}, improvements {Improvements}, deaths {Deaths}");
}
