using System.Collections;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Zestra.Core;
using Zestra.Effects;
using Zestra.Platform;

/// <summary>
/// The level's wave director and enemy registry. The first wave stands idle where the designer placed it
/// until the level starts; every kill is counted, paid into the coin balance with a reward burst and a
/// haptic pulse, and handed to the pick-up system. The player's death stops everything.
/// <para>The waves after the first come with the wave routine: <see cref="SpawnRoutine"/> continues at
/// its marked place with the wave-complete event, the improvement choice, the countdown and the next
/// waves from <see cref="EnemiesSpawnSettings.GetWaveData"/>.</para>
/// </summary>
public class EnemiesManager : Behaviour, IValidatedContent
{
    /// <summary>Spawn points drawn before <see cref="GetEnemyPosition"/> gives up on the settings' rule.</summary>
    public const int MaxSpawnDraws = 64;

    /// <summary>Coins flying out of each kill.</summary>
    public const int RewardBurstCount = 5;

    /// <summary>Distinct damage texts kept for reuse, so steady fire makes no new strings.</summary>
    private const int MaxDamageTexts = 64;

    public const string NoSpawnPointWarning =
        "No spawn point at least MinDistanceToPlayer from the player after {0} draws: SpawnRadius (or ForwardSpawnRadius and SpawnDistance) of {1} leave too little room; the last point is pushed out to that distance.";

    [Authored] private EnemiesSpawnSettings? _enemiesSpawnSettings = null;
    [Authored] private int _wavesCount;
    [Authored] private List<EnemyBehaviour> _enemies = new();

    /// <summary>Raised each time a wave has been cleared.</summary>
#pragma warning disable CS0067 // raised by the wave routine, which comes next
    public event Action? OnWaveComplete;
#pragma warning restore CS0067

    private DamageNumbers? _textDamageManager;
    private PlayerComponents? _playerComponets;
    private EffectsManager? _effectsManager;
    private ResourceController? _resourceController;
    private HapticManager? _hapticManager;
    private LevelManager? _levelManager;
    private Routine? _spawnRoutine;
    private Camera? _mainCamera;
    private PickUpSystem? _pickUpSystem;
    private BloodSpawer? _bloodSpawer;
    private UIHubBehaviour? _uIHubBehaviour;
    private int _killedEnemiesCount;
    private int _coinsCount;
#pragma warning disable CS0414 // read by the improvement choice, which comes with the wave routine
    private bool _isPlayerHasReward = true;
#pragma warning restore CS0414

    private readonly Action<EnemyBehaviour> _onEnemyDeath;
    private readonly WaitUntil _waitWaveCleared;
    private readonly Dictionary<float, string> _damageTexts = new();
    private bool _warnedNoSpawnPoint;

    public EnemiesManager()
    {
        _onEnemyDeath = OnEnemyDeath;
        _waitWaveCleared = new WaitUntil(() => _enemies.Count == 0);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelStart += h, static (m, h) => m.OnLevelStart -= h, (Action)OnLevelStart);
    }

    public int KilledEnemiesCount => _killedEnemiesCount;

    public int WavesCount => _wavesCount;

    public int CoinsCount => _coinsCount;

    public DamageNumbers? TextDamageManager => _textDamageManager;

    public EnemiesSpawnSettings? SpawnSettings => _enemiesSpawnSettings;

    /// <summary>The living enemies of the current wave.</summary>
    public IReadOnlyList<EnemyBehaviour> Enemies => _enemies;

    /// <summary>True while the wave routine runs.</summary>
    public bool IsSpawning => _spawnRoutine is { IsRunning: true };

    /// <summary>The player's position, when there is a player.</summary>
    public Vector3? PlayerPosition => _playerComponets is { IsAlive: true } player ? player.Transform.Position : null;

    /// <summary>The camera whose view decides which enemies are on screen.</summary>
    public Camera? MainCamera => _mainCamera;

    [Inject]
    public void Construct(PlayerComponents playerComponets, LevelManager levelManager, PickUpSystem pickUpSystem, BloodSpawer bloodSpawer,
        UIHubBehaviour uiHubBehaviour, EffectsManager effectsManager, ResourceController resourceController, HapticManager hapticManager,
        DamageNumbers textDamageManager)
    {
        _playerComponets = playerComponets;
        _levelManager = levelManager;
        _pickUpSystem = pickUpSystem;
        _bloodSpawer = bloodSpawer;
        _uIHubBehaviour = uiHubBehaviour;
        _effectsManager = effectsManager;
        _resourceController = resourceController;
        _hapticManager = hapticManager;
        _textDamageManager = textDamageManager;
        _mainCamera = Camera.Main(World);
    }

    public void Validate(ContentIssues issues)
    {
        if (_enemiesSpawnSettings is null) issues.Report(nameof(_enemiesSpawnSettings), "the enemies manager needs its EnemiesSpawnSettings");
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i] is null) issues.Report(nameof(_enemies), "an entry is empty", $"[{i}]");
        }
    }

    protected override void OnActivated()
    {
        // The main camera may have come up after injection.
        if (_mainCamera is not { IsAlive: true }) _mainCamera = Camera.Main(World);
        var health = _playerComponets?.HealthController;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            // Coming back active must not count a kill twice.
            enemy.OnDeath -= _onEnemyDeath;
            enemy.OnDeath += _onEnemyDeath;
            if (health is not null) enemy.Init(health, _mainCamera, _bloodSpawer, false, this, 1);
        }
    }

    protected override void OnDeactivated()
    {
        StopSpawning();
    }

    private void OnLevelStart()
    {
        StopSpawning();
        _spawnRoutine = StartRoutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        ActivateEnemies();
        yield return _waitWaveCleared;
        // The wave routine continues here: raise OnWaveComplete, open the improvement choice and wait for
        // _isPlayerHasReward, run the 3-2-1-0 countdown, bring in GetWaveData(_wavesCount) with the pop-in,
        // count the wave and show its number, then wait for it to be cleared, for ever.
        _spawnRoutine = null;
    }

    /// <summary>Activates the enemies of <c>_enemies</c> at once (the authored first wave).</summary>
    private void ActivateEnemies()
    {
        // The pop-in variant, half a second apart in real time, comes with the wave routine.
        for (int i = 0; i < _enemies.Count; i++) _enemies[i].Activate();
    }

    private void OnEnemyDeath(EnemyBehaviour enemy)
    {
        _killedEnemiesCount++;
        _coinsCount += enemy.Cost;
        if (_resourceController is not null) _resourceController.Coins = _resourceController.Coins + enemy.Cost;
        _effectsManager?.ShowRewardBurstWorldSpace(RewardBurstCount, enemy.Transform.Position, null, -1);
        _hapticManager?.Vibrate(HapticKind.MediumImpact);
        enemy.OnDeath -= _onEnemyDeath;
        _enemies.Remove(enemy);
        _pickUpSystem?.OnEnemyDeath(enemy);
    }

    /// <summary>The player has died: the waves stop and every living enemy celebrates.</summary>
    public void CompleteLevel()
    {
        StopSpawning();
        for (int i = 0; i < _enemies.Count; i++) _enemies[i].CompleteLevel();
    }

    /// <summary>
    /// A random point near the player at least <see cref="EnemiesSpawnSettings.MinDistanceToPlayer"/> from it:
    /// ahead of the aim body when <paramref name="isForward"/>, else around it. Settings that leave no such
    /// room would draw for ever, so after <see cref="MaxSpawnDraws"/> draws the last point is pushed out to
    /// that distance (with one warning).
    /// </summary>
    public Vector3 GetEnemyPosition(bool isForward)
    {
        var settings = _enemiesSpawnSettings ?? throw new InvalidOperationException($"The enemies manager '{Name}' has no EnemiesSpawnSettings.");
        var aim = _playerComponets?.AimController?.Transform ?? _playerComponets?.Transform ?? Transform;
        var player = _playerComponets?.Transform.Position ?? aim.Position;
        var random = World.Random;
        var last = aim.Position;
        for (int i = 0; i < MaxSpawnDraws; i++)
        {
            var centre = aim.Position;
            float radius = settings.SpawnRadius;
            if (isForward)
            {
                centre += aim.Forward * settings.SpawnDistance;
                radius = settings.ForwardSpawnRadius;
            }
            last = centre + random.InsideUnitSphere * radius;
            if (Vector3.Distance(last, player) >= settings.MinDistanceToPlayer) return last;
        }

        if (!_warnedNoSpawnPoint)
        {
            _warnedNoSpawnPoint = true;
            World.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoSpawnPointWarning, MaxSpawnDraws, settings));
        }
        var away = Vectors.Normalized(last - player);
        if (away == Vector3.Zero) away = Vectors.Normalized(aim.Forward);
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        return player + away * settings.MinDistanceToPlayer;
    }

    /// <summary>The damage-number text of <paramref name="damage"/>, kept for reuse.</summary>
    internal string DamageText(float damage)
    {
        if (_damageTexts.TryGetValue(damage, out var text)) return text;
        text = EnemyBehaviour.FormatDamage(damage);
        if (_damageTexts.Count < MaxDamageTexts) _damageTexts[damage] = text;
        return text;
    }

    /// <summary>
    /// Editing-time command: replaces the stored first wave with the enemies of the first authored wave,
    /// all at one point ahead of the player (height 1.5) facing it, for the designer to arrange.
    /// </summary>
    public void SpawnFirstWave()
    {
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i] is { IsAlive: true } old) World.Destroy(old.SceneObject);
        }
        _enemies = new List<EnemyBehaviour>();
        _wavesCount = 1;
        var settings = _enemiesSpawnSettings;
        var player = SceneObject.Scene?.FindFirst<PlayerComponents>(includeInactive: true) ?? World.Scenes.FindFirst<PlayerComponents>(includeInactive: true);
        if (settings is null || settings.WaveDatas.Count == 0 || player is null) return;
        var aim = player.AimController?.Transform ?? player.Transform;
        var point = aim.Position + aim.Forward * settings.SpawnDistance;
        point.Y = 1.5f;
        foreach (var entry in settings.WaveDatas[0].Enemies)
        {
            if (entry.EnemyTemplate is null) continue;
            for (int n = 0; n < entry.Count; n++)
            {
                var enemy = World.Instantiate(entry.EnemyTemplate.SceneObject, Transform).GetComponent<EnemyBehaviour>()!;
                enemy.Transform.Position = point;
                enemy.Transform.LookAt(player.Transform);
                _enemies.Add(enemy);
            }
        }
    }

    private void StopSpawning()
    {
        if (_spawnRoutine is null) return;
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
    }
}
