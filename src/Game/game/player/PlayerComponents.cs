using Engine.CameraRig;
using Engine.Content;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Zestra.Core;
using Zestra.Effects;

/// <summary>
/// The player's single public face: it holds the four controllers and the managers it was given, wires
/// them to each other and to the HUD each time it becomes active, arms aiming and the weapon at level
/// start, plays the wave-complete effect, applies pick-ups, and runs the death sequence that loses the
/// level one second of real time later (whatever the time scale).
/// </summary>
public class PlayerComponents : Behaviour, IValidatedContent
{
    /// <summary>Seconds of real time between death and the lost level.</summary>
    public const float LoseDelay = 1f;

    [Authored] private PlayerAimController? _aimController = null;
    [Authored] private PlayerAttackController? _attackController = null;
    [Authored] private PlayerMoveController? _moveController = null;
    [Authored] private PlayerHealthController? _healthController = null;
    [Authored] private ParticleSystem? _waveCompleteFX = null;
    [Authored] private VirtualCamera? _camera = null;
    private LevelManager? _levelManager;
    private UIHubBehaviour? _uiHubBehaviour;
    private bool _resultFilled;
    private HapticManager? _hapticManager;
    private EffectsManager? _effectsManager;
    private EnemiesManager? _enemiesManager;
    private PickUpSystem? _pickUpSystem;
    private int _pickUpsTaken;

    private readonly Action _loseLevel;
    private readonly Action _endPiercing;
    private readonly Action _endBouncing;

    public PlayerComponents()
    {
        _loseLevel = () => _levelManager?.LoseLevel();
        _endPiercing = EndPiercing;
        _endBouncing = EndBouncing;
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelStart += h, static (m, h) => m.OnLevelStart -= h, (Action)OnLevelStart);
        Subscribe(() => _enemiesManager, static (m, h) => m.OnWaveComplete += h, static (m, h) => m.OnWaveComplete -= h, (Action)OnWaveComplete);
        Subscribe(() => _enemiesManager, static (m, h) => m.OnEnemyKilled += h, static (m, h) => m.OnEnemyKilled -= h, (Action)OnEnemyKilled);
    }

    public PlayerAimController? AimController { get => _aimController; private set => _aimController = value; }
    public PlayerAttackController? AttackController { get => _attackController; private set => _attackController = value; }
    public PlayerMoveController? MoveController { get => _moveController; private set => _moveController = value; }
    public PlayerHealthController? HealthController { get => _healthController; private set => _healthController = value; }
    public UIHubBehaviour? UiHubBehaviour { get => _uiHubBehaviour; private set => _uiHubBehaviour = value; }
    public HapticManager? HapticManager { get => _hapticManager; private set => _hapticManager = value; }
    public EffectsManager? EffectsManager { get => _effectsManager; private set => _effectsManager = value; }
    public LevelManager? LevelManager { get => _levelManager; private set => _levelManager = value; }
    public VirtualCamera? Camera { get => _camera; private set => _camera = value; }

    /// <summary>Pick-ups this player has walked over.</summary>
    public int PickUpsTaken => _pickUpsTaken;

    public EnemiesManager? EnemiesManager => _enemiesManager;
    public PickUpSystem? PickUpSystem => _pickUpSystem;

    [Inject]
    public void Construct(LevelManager levelManager, UIHubBehaviour uIHubBehaviour, HapticManager hapticManager,
        EffectsManager effectsManager, EnemiesManager enemiesManager, PickUpSystem pickUpSystem)
    {
        _levelManager = levelManager;
        _uiHubBehaviour = uIHubBehaviour;
        _hapticManager = hapticManager;
        _effectsManager = effectsManager;
        _enemiesManager = enemiesManager;
        _pickUpSystem = pickUpSystem;
    }

    /// <summary>Editing-time command: the aim controller and the camera from the children, the rest from this object.</summary>
    [EditingCommand]
    public void CollectComponets()
    {
        _aimController = GetComponentBelow<PlayerAimController>(includeInactive: true);
        _camera = GetComponentBelow<VirtualCamera>(includeInactive: true);
        _attackController = GetComponent<PlayerAttackController>();
        _moveController = GetComponent<PlayerMoveController>();
        _healthController = GetComponent<PlayerHealthController>();
    }

    public void Validate(ContentIssues issues)
    {
        if (_aimController is null) issues.Report(nameof(_aimController), "the player needs its PlayerAimController (on a child)");
        if (_attackController is null) issues.Report(nameof(_attackController), "the player needs its PlayerAttackController");
        if (_moveController is null) issues.Report(nameof(_moveController), "the player needs its PlayerMoveController");
        if (_healthController is null) issues.Report(nameof(_healthController), "the player needs its PlayerHealthController");
    }

    protected override void OnActivated()
    {
        _aimController?.Init(this);
        _attackController?.Init(this);
        _moveController?.Init(this);
        _healthController?.Init(this);
        _uiHubBehaviour?.ImprovementPanel?.Init(this);
        _uiHubBehaviour?.AimPanel?.Init(this);
    }

    protected override void OnDestroyed()
    {
        // The loss due after death and the ends of running effects have no player left to speak for once
        // the level scene has gone.
        World.Tweens.Kill(this);
    }

    private void OnLevelStart()
    {
        _aimController?.StartCheck();
        _attackController?.StartAttack();
    }

    // A shot still in flight (or the drone) may kill after the fall: the result card shows that kill too.
    private void OnEnemyKilled()
    {
        if (_resultFilled) FillResult();
    }

    private void FillResult()
    {
        if (_enemiesManager is null) return;
        _resultFilled = true;
        _uiHubBehaviour?.ResultPanel?.SetData(_enemiesManager.WavesCount + 1, _enemiesManager.KilledEnemiesCount, _enemiesManager.CoinsCount);
    }

    private void OnWaveComplete()
    {
        if (_waveCompleteFX is { IsAlive: true }) _waveCompleteFX.Play();
    }

    /// <summary>The death sequence: the weapon stops, the enemies celebrate, the result is filled, and the level is lost a second later.</summary>
    public void Death()
    {
        _attackController?.StopAttack();
        _enemiesManager?.CompleteLevel();
        FillResult();
        _hapticManager?.Vibrate(HapticKind.Success);
        _effectsManager?.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        World.Tweens.DelayedCall(LoseDelay, _loseLevel, realTime: true).SetTarget(this);
    }

    /// <summary>Applies a pick-up template chosen rather than touched: nothing is deactivated and no panel is told.</summary>
    public void ApplyPickUp(BasePickUpBehaviour basePickUp)
    {
        ArgumentNullException.ThrowIfNull(basePickUp);
        // The exact class: a kind derived from one of these is none of them here.
        var type = basePickUp.GetType();
        if (type == typeof(EffectPicUp)) ApplyEffectPickUp((EffectPicUp)basePickUp, isPickUp: false);
        else if (type == typeof(WeaponPickUpBehaviour)) _attackController?.ChangeWeapon(((WeaponPickUpBehaviour)basePickUp).Type);
        else if (type == typeof(PickUpBehaviour)) ApplySimplePickUp((PickUpBehaviour)basePickUp);
    }

    /// <summary>A pick-up touched the player's trigger volume: the first kind that matches is applied, then the pick-up goes.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.GetComponent<PickUpBehaviour>() is { } simple)
        {
            ApplySimplePickUp(simple);
        }
        else if (obj.GetComponent<WeaponPickUpBehaviour>() is { } weapon)
        {
            _attackController?.ChangeWeapon(weapon.Type);
        }
        else if (obj.GetComponent<EffectPicUp>() is { } effect)
        {
            ApplyEffectPickUp(effect, isPickUp: true);
            // Read after the effect started: a drone pick-up now holds the drone's lifetime.
            _uiHubBehaviour?.EffectsPanel?.ApplyEffect(effect.Sprite, effect.EffectDuration);
        }
        else
        {
            return;
        }
        obj.SetActive(false);
        _pickUpsTaken++;
        _hapticManager?.Vibrate(HapticKind.Selection);
        GameSounds.Of(World)?.PickUp();
    }

    private void ApplySimplePickUp(PickUpBehaviour pickUp)
    {
        switch (pickUp.Type)
        {
            case PickUpType.Healing:
                _healthController?.Heal(pickUp.Value);
                break;
            case PickUpType.IncreaseHealth:
                _healthController?.IncreaseMaxHealh(pickUp.Value);
                break;
            case PickUpType.IncreaseDamage:
                _attackController?.UpdateDamageMultiplier(pickUp.Value);
                break;
            case PickUpType.IncreaseAttackFrequency:
                _attackController?.UpdateAttackFrequencyMultiplier(pickUp.Value);
                break;
        }
    }

    /// <summary>
    /// Starts a timed effect. Piercing and bouncing each run on a timer of their own in real time: a second
    /// one taken while the first runs does not extend it, and the first one's end switches the effect off.
    /// A drone is the pick-up system's to launch.
    /// </summary>
    public void ApplyEffectPickUp(EffectPicUp effectPicUp, bool isPickUp)
    {
        ArgumentNullException.ThrowIfNull(effectPicUp);
        switch (effectPicUp.Type)
        {
            case EffectType.Piercing:
                _pickUpSystem?.OnEffectStart();
                if (_attackController is not null) _attackController.IsPiercing = true;
                World.Tweens.Recycled.DelayedCall(effectPicUp.EffectDuration, _endPiercing, realTime: true).SetTarget(this);
                break;
            case EffectType.Bouncing:
                _pickUpSystem?.OnEffectStart();
                if (_attackController is not null) _attackController.IsBouncing = true;
                World.Tweens.Recycled.DelayedCall(effectPicUp.EffectDuration, _endBouncing, realTime: true).SetTarget(this);
                break;
            case EffectType.Drone:
                _pickUpSystem?.PickUpDrone(effectPicUp, this, isPickUp);
                break;
        }
    }

    private void EndPiercing()
    {
        _pickUpSystem?.OnEffectEnd();
        if (_attackController is not null) _attackController.IsPiercing = false;
    }

    private void EndBouncing()
    {
        _pickUpSystem?.OnEffectEnd();
        if (_attackController is not null) _attackController.IsBouncing = false;
    }
}
