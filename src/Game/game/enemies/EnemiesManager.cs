using System.Collections;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Zestra.Core;
using Zestra.Effects;
using Zestra.Platform;

/// <summary>
/// The level's wave director and enemy registry. The first wave stands idle where the designer placed it
/// until the level starts; every kill is counted, paid into the coin balance with a reward burst and a
/// haptic pulse, and handed to the pick-up system. Each cleared wave raises <see cref="OnWaveComplete"/>,
/// waits for the improvement choice, runs the 3-2-1-0 countdown and brings in the next wave from
/// <see cref="EnemiesSpawnSettings.GetWaveData"/>, a fifth of it ahead of the player, popping in half a
/// second apart in real time. Waves never run out; the player's death stops everything.
/// <para>Wave enemies come from one pool per template under the manager: a body that has sunk into the
/// ground goes back to its pool and returns, reset, in a later wave.</para>
/// </summary>
public class EnemiesManager : Behaviour, IValidatedContent
{
    /// <summary>Spawn points drawn before <see cref="GetEnemyPosition"/> gives up on the settings' rule.</summary>
    public const int MaxSpawnDraws = 64;

    /// <summary>Coins flying out of each kill.</summary>
    public const int RewardBurstCount = 5;

    /// <summary>Distinct damage texts kept for reuse, so steady fire makes no new strings.</summary>
    private const int MaxDamageTexts = 64;

    /// <summary>Bodies of one enemy kind kept parked for later waves; more are destroyed.</summary>
    public const int EnemyPoolCapacity = 64;

    /// <summary>Improvements a cleared wave offers, all different.</summary>
    public const int RewardChoices = 3;

    /// <summary>Candidates drawn before a cleared wave offers what it has found, when fewer differ than <see cref="RewardChoices"/>.</summary>
    public const int MaxRewardDraws = 48;

    /// <summary>Real seconds between the pop-ins of one wave.</summary>
    public const float PopInInterval = 0.5f;

    /// <summary>Game seconds each countdown value is shown (3, 2, 1, 0).</summary>
    public const float CountdownStep = 1f;

    /// <summary>How far the countdown fill runs per value.</summary>
    public const float CountdownFillStep = 0.33f;

    /// <summary>Percentage of a wave placed around the player; the rest comes ahead of it.</summary>
    private const float AroundPercent = 80f;

    public const string NoSpawnPointWarning =
        "No spawn point at least MinDistanceToPlayer from the player after {0} draws: SpawnRadius (or ForwardSpawnRadius and SpawnDistance) of {1} leave too little room; the last point is pushed out to that distance.";

    public const string NoWavesError = "The enemies manager '{0}' has no waves to bring in after the first ({1}); the waves stop.";

    [Authored] private EnemiesSpawnSettings? _enemiesSpawnSettings = null;
    [Authored] private int _wavesCount;
    [Authored] private List<EnemyBehaviour> _enemies = new();

    /// <summary>Raised each time a wave has been cleared.</summary>
    public event Action? OnWaveComplete;

    /// <summary>Raised after a kill has been counted and paid.</summary>
    public event Action? OnEnemyKilled;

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
    private ScoreManager? _scoreManager;
    private int _killedEnemiesCount;
    private int _coinsCount;
    private bool _isPlayerHasReward = true;

    private readonly Action<EnemyBehaviour> _onEnemyDeath;
    private readonly Action _onRewardChosen;
    private readonly Action _popInNext;
    private readonly Action<float> _setCountdownFill;
    private readonly WaitUntil _waitWaveCleared;
    private readonly WaitUntil _waitRewardChosen;
    private readonly WaitSeconds _waitCountdownStep = new(CountdownStep);
    private readonly Dictionary<float, string> _damageTexts = new();
    // Enemies waiting for their pop-in, in the order their delayed calls fire.
    private readonly Queue<EnemyBehaviour> _popInQueue = new();
    private readonly List<TweenHandle> _popIns = new();
    private ObjectPoolSet? _pools;
    private readonly BasePickUpBehaviour?[] _rewardCandidates = new BasePickUpBehaviour?[RewardChoices];
    // The panel a choice is open on: the HUD outlives the level, so a level that goes mid-choice closes it.
    private ImprovementPanel? _rewardPanel;
    private Routine? _countdownRoutine;
    // The panel the countdown writes to; its fill tweens keep writing to it after it closes.
    private CountdownPanel? _countdownPanel;
    private bool _isCountdownOpen;
    private Tween? _countdownFill;
    private bool _warnedNoSpawnPoint;

    public EnemiesManager()
    {
        _onEnemyDeath = OnEnemyDeath;
        _onRewardChosen = () => _isPlayerHasReward = true;
        _popInNext = PopInNext;
        _setCountdownFill = v => _countdownPanel?.SetNormilizedValue(v);
        _waitWaveCleared = new WaitUntil(() => _enemies.Count == 0);
        _waitRewardChosen = new WaitUntil(() => _isPlayerHasReward);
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

    /// <summary>True while the countdown between waves runs (it runs to its end even after the player's death).</summary>
    public bool IsCountingDown => _countdownRoutine is { IsRunning: true };

    /// <summary>False while the player is choosing the reward of a cleared wave.</summary>
    public bool IsPlayerHasReward => _isPlayerHasReward;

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

    /// <summary>The run's score, which every kill raises (see <see cref="KillScore"/>).</summary>
    [Inject]
    public void ConstructScore(ScoreManager scoreManager)
    {
        _scoreManager = scoreManager;
    }

    /// <summary>What a kill adds to the score: the enemy's cost times the number of the wave it fell in, so surviving longer is worth more than the coins alone say.</summary>
    public static int KillScore(int cost, int waveNumber) =>
        (int)Math.Clamp((long)cost * Math.Max(1, waveNumber), 0L, int.MaxValue);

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
        PrewarmPools();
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
        CancelPopIns();
        // The countdown is the HUD's, which outlives the level: a level that goes mid-countdown must not
        // leave it on screen.
        if (_countdownRoutine is not null)
        {
            StopRoutine(_countdownRoutine);
            _countdownRoutine = null;
        }
        _countdownFill?.Kill();
        _countdownFill = null;
        CloseCountdown();
        if (!_isPlayerHasReward && _rewardPanel is { IsAlive: true } panel) panel.Close();
        _rewardPanel = null;
    }

    /// <summary>
    /// Each enemy kind's pool is filled, once, as the level loads, with its rigs built: as many bodies as two
    /// waves in a row bring of that kind at most (the last wave repeats), since the bodies of a cleared wave
    /// are still sinking when the next comes in; up to <see cref="EnemyPoolCapacity"/>. The waves then take
    /// bodies made while the level loaded rather than cloning and rigging them in the middle of play.
    /// </summary>
    private void PrewarmPools()
    {
        if (_pools is not null || _enemiesSpawnSettings is not { WaveDatas.Count: > 0 } settings) return;
        _pools = new ObjectPoolSet(EnemyPoolCapacity, Transform);
        var waves = settings.WaveDatas;
        for (int w = 0; w < waves.Count; w++)
        {
            var enemies = waves[w]?.Enemies;
            if (enemies is null) continue;
            // The wave before; the last one follows itself.
            var before = w > 0 ? waves[w - 1] : null;
            for (int e = 0; e < enemies.Count; e++)
            {
                if (enemies[e] is not { EnemyTemplate: { IsAlive: true } template } entry) continue;
                int count = entry.Count + CountOf(before, template);
                if (w == waves.Count - 1) count = Math.Max(count, 2 * CountOf(waves[w], template));
                var pool = _pools.For(template.SceneObject);
                count = Math.Min(count, pool.Capacity);
                if (pool.ParkedCount >= count || pool.Root is not { } root) continue;
                pool.Prewarm(count);
                for (int i = 0; i < root.Transform.ChildCount; i++) root.Transform.GetChild(i).SceneObject.GetComponent<EnemyBehaviour>()?.CompleteModel();
            }
        }
    }

    /// <summary>How many <paramref name="template"/>s <paramref name="wave"/> brings (0 without a wave).</summary>
    private static int CountOf(WaveData? wave, EnemyBehaviour template)
    {
        if (wave is null) return 0;
        int count = 0;
        for (int i = 0; i < wave.Enemies.Count; i++)
        {
            if (wave.Enemies[i] is { } entry && entry.EnemyTemplate == template) count += entry.Count;
        }
        return count;
    }

    private void OnLevelStart()
    {
        StopSpawning();
        _spawnRoutine = StartRoutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        ActivateEnemies(false);
        yield return _waitWaveCleared;
        while (true)
        {
            OnWaveComplete?.Invoke();
            WaveCompleteReward();
            // A wait would cost a frame even when nothing is being chosen.
            if (!_isPlayerHasReward) yield return _waitRewardChosen;
            // A routine of its own, so the player's death, which stops this one, lets it run to its end.
            _countdownRoutine = StartRoutine(Countdown());
            yield return _countdownRoutine;
            var settings = _enemiesSpawnSettings;
            if (settings is null || settings.WaveDatas.Count == 0)
            {
                // Content is checked at load; settings made in code can still be empty.
                World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoWavesError, Name, settings?.ToString() ?? "no EnemiesSpawnSettings"));
                _spawnRoutine = null;
                yield break;
            }
            SpawnEnemies(settings.GetWaveData(_wavesCount), true);
            ActivateEnemies(true);
            _wavesCount++;
            _uIHubBehaviour?.SetWaveNumber(_wavesCount);
            yield return _waitWaveCleared;
        }
    }

    /// <summary>
    /// The reward of a cleared wave: up to three different improvements from the pick-up system on the
    /// HUD's improvement panel; the routine then waits until the player has chosen. With nothing to
    /// offer (no panel, no pick-up system, no candidate) the countdown follows at once.
    /// </summary>
    private void WaveCompleteReward()
    {
        var panel = _uIHubBehaviour?.ImprovementPanel;
        if (panel is not { IsAlive: true } || _pickUpSystem is not { IsAlive: true } pickUps) return;
        var candidates = _rewardCandidates;
        int found = DrawRewards(pickUps, candidates);
        if (found == 0) return;
        _isPlayerHasReward = false;
        _rewardPanel = panel;
        panel.Open(candidates[0]!, candidates[1], candidates[2], _onRewardChosen);
        Array.Clear(candidates);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with different candidates (the same template is kept once) and
    /// returns how many it found. Settings with fewer different candidates than the array holds would
    /// draw for ever, so after <see cref="MaxRewardDraws"/> draws it keeps what it has; the rest stay null.
    /// </summary>
    public static int DrawRewards(PickUpSystem pickUps, BasePickUpBehaviour?[] into)
    {
        ArgumentNullException.ThrowIfNull(pickUps);
        ArgumentNullException.ThrowIfNull(into);
        Array.Clear(into);
        int found = 0;
        for (int draw = 0; draw < MaxRewardDraws && found < into.Length; draw++)
        {
            var candidate = pickUps.GetImprovement();
            if (candidate is null) break;
            if (Array.IndexOf(into, candidate, 0, found) >= 0) continue;
            into[found++] = candidate;
        }
        return found;
    }

    /// <summary>3, 2, 1, 0 a second each on the countdown panel, its fill running a third further per value; then it closes.</summary>
    private IEnumerator Countdown()
    {
        var panel = _uIHubBehaviour?.CountdownPanel;
        _countdownPanel = panel is { IsAlive: true } ? panel : null;
        _countdownPanel?.Open("3");
        _isCountdownOpen = _countdownPanel is not null;
        float target = CountdownFillStep;
        float previous = 0f;
        for (int value = 3; value >= 0; value--)
        {
            if (_countdownPanel is { IsAlive: true } shown)
            {
                _countdownFill = World.Tweens.Float(previous, target, CountdownStep, _setCountdownFill).SetTarget(shown);
                shown.SetCountdownValue(value);
            }
            GameSounds.Of(World)?.CountdownTick(value);
            previous = target;
            target += CountdownFillStep;
            yield return _waitCountdownStep;
        }
        CloseCountdown();
        _countdownRoutine = null;
    }

    private void CloseCountdown()
    {
        if (!_isCountdownOpen) return;
        _isCountdownOpen = false;
        if (_countdownPanel is { IsAlive: true } panel) panel.Close();
    }

    /// <summary>
    /// Brings in a wave: every entry <see cref="WaveEnemy.Count"/> times, the first fifth of the wave ahead
    /// of the player, the rest around it, each facing the player and waiting for its activation.
    /// </summary>
    private void SpawnEnemies(WaveData waveData, bool showAnimation)
    {
        var enemies = waveData.Enemies;
        int total = 0;
        for (int i = 0; i < enemies.Count; i++) total += enemies[i].Count;
        if (enemies.Count == 0) return;
        int forward = ForwardQuota(total);
        var health = _playerComponets?.HealthController;
        var player = _playerComponets?.Transform;
        _pools ??= new ObjectPoolSet(EnemyPoolCapacity, Transform);
        for (int e = 0; e < enemies.Count; e++)
        {
            var entry = enemies[e];
            if (entry.EnemyTemplate is not { IsAlive: true } template) continue;
            var pool = _pools.For(template.SceneObject);
            for (int n = 0; n < entry.Count; n++)
            {
                var enemy = pool.Take(Transform).GetComponent<EnemyBehaviour>()!;
                enemy.Transform.Position = GetEnemyPosition(forward > 0);
                if (forward > 0) forward--;
                if (player is not null) enemy.Transform.LookAt(player);
                if (health is not null) enemy.Init(health, _mainCamera, _bloodSpawer, showAnimation, this, entry.Level);
                _enemies.Add(enemy);
                enemy.OnDeath += _onEnemyDeath;
            }
        }
    }

    /// <summary>How many of a wave of <paramref name="total"/> come ahead of the player: what is left after four fifths (rounded down, in single precision) go around it.</summary>
    public static int ForwardQuota(int total)
    {
        float around = (float)total / 100f;
        around *= AroundPercent;
        return total - (int)around;
    }

    /// <summary>
    /// Activates the enemies of <c>_enemies</c>: at once, or each with its pop-in, half a second of real
    /// time after the one before, so a wave still appears while game time stands still.
    /// </summary>
    private void ActivateEnemies(bool showAnimation)
    {
        if (!showAnimation)
        {
            for (int i = 0; i < _enemies.Count; i++) _enemies[i].Activate();
            return;
        }
        CancelPopIns();
        float delay = 0f;
        for (int i = 0; i < _enemies.Count; i++)
        {
            _popInQueue.Enqueue(_enemies[i]);
            _popIns.Add(World.Tweens.Recycled.DelayedCall(delay, _popInNext, realTime: true).SetTarget(this));
            delay += PopInInterval;
        }
    }

    private void PopInNext()
    {
        if (!_popInQueue.TryDequeue(out var enemy)) return;
        if (_popInQueue.Count == 0) _popIns.Clear();
        // Killed before its turn (an area hit, the development key) or gone with its scene: nothing to show.
        if (!enemy.IsAlive || enemy.IsDeath || !enemy.IsActiveAndEnabled) return;
        enemy.ShowAnimation();
        enemy.Activate();
    }

    /// <summary>Pop-ins not yet run never will: the level has ended or the manager has gone.</summary>
    private void CancelPopIns()
    {
        for (int i = 0; i < _popIns.Count; i++) _popIns[i].Kill();
        _popIns.Clear();
        _popInQueue.Clear();
    }

    private void OnEnemyDeath(EnemyBehaviour enemy)
    {
        _killedEnemiesCount++;
        _coinsCount += enemy.Cost;
        if (_resourceController is not null) _resourceController.Coins = _resourceController.Coins + enemy.Cost;
        if (_scoreManager is not null)
            _scoreManager.Score = (int)Math.Min((long)_scoreManager.Score + KillScore(enemy.Cost, _wavesCount), int.MaxValue);
        _effectsManager?.ShowRewardBurstWorldSpace(RewardBurstCount, enemy.Transform.Position, null, -1);
        GameSounds.Of(World)?.Coins();
        _hapticManager?.Vibrate(HapticKind.MediumImpact);
        enemy.OnDeath -= _onEnemyDeath;
        _enemies.Remove(enemy);
        _pickUpSystem?.OnEnemyDeath(enemy);
        OnEnemyKilled?.Invoke();
    }

    /// <summary>
    /// The player has died: the waves stop and every living enemy celebrates; enemies still waiting for
    /// their pop-in stay hidden. A running countdown runs on to its end.
    /// </summary>
    public void CompleteLevel()
    {
        StopSpawning();
        CancelPopIns();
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
        var settings = RequireSettings();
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
    [EditingCommand]
    public void SpawnFirstWave()
    {
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i] is { IsAlive: true } old) World.DestroyNow(old.SceneObject);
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

    private EnemiesSpawnSettings RequireSettings() =>
        _enemiesSpawnSettings ?? throw new InvalidOperationException($"The enemies manager '{Name}' has no EnemiesSpawnSettings.");

    private void StopSpawning()
    {
        if (_spawnRoutine is null) return;
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
    }
}
