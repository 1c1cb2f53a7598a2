using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Zestra.Effects;

/// <summary>
/// What every weapon the player can hold shares: its kind, its projectile, its visible body, base damage
/// and time between attacks with the gains applied on top, the piercing and bouncing flags it hands to
/// projectiles, the recoil of its body, and its magazine. A weapon is idle (body hidden, no routine)
/// until the attack controller activates it; it then waits for a target, attacks, cools down, and
/// reloads when its magazine runs out. Projectiles and effects come from pools the weapon keeps.
/// </summary>
public abstract class BaseWeaponController : Behaviour, IValidatedContent
{
    /// <summary>Seconds of game time a muzzle, shell or swing effect plays before it goes.</summary>
    public const float EffectDuration = 2f;

    /// <summary>
    /// Projectiles and effects of one kind a weapon keeps parked. A fast weapon has dozens out at once (each
    /// projectile flies up to its lifetime and leaves a second after), and a pool smaller than that destroys
    /// returns and makes new ones all through a fight.
    /// </summary>
    public const int PoolCapacity = 128;

    [Authored] protected Weapon _weapon;
    [Authored] protected BaseBulletBehaviour? _bulletTemplate = null;
    [Authored] protected SceneObject? _weaponBody = null;
    [Authored] protected Transform? _bulletSpawnPoint = null;
    [Authored] protected float _damage = 1f;
    [Authored] protected float _attackFrequency = 1f;
    [Authored] protected float _maxFrequency = 0.1f;
    protected bool isPiercing;
    protected bool isBouncing;
    [Authored] protected Vector3 _defaultGunPosition;
    [Authored] protected Vector3 _defaultGunRotation;
    [Authored] protected Vector3 _tagetGunPosition;
    [Authored] protected Vector3 _tagetGunRotation;
    [Authored] protected Sprite? _icon = null;
    [Authored] protected int _ammoCount = 12;
    [Authored] protected float _rechargeDuration = 2f;
    protected PlayerComponents? _playerComponents;
    protected BaseBulletBehaviour? _currentBullet;
    protected Transform? _activeBulletParent;
    protected float _currentAttackFrequency;
    protected float _currentDamage;
    private protected OutAndBack<Quaternion>? _animationRecoilRotation;
    private protected OutAndBack<Vector3>? _animationRecoilPosition;

    /// <summary>Rounds left in the magazine, as the attack routine counts them.</summary>
    protected int _ammo;
    protected readonly WaitUntil _waitTarget;
    protected readonly WaitSeconds _attackWait = new(0f);
    protected readonly WaitSeconds _rechargeWait = new(0f);
    private ObjectPoolSet? _pools;
    // Kept and restarted at each activation, so changing weapons starts no new routine.
    private readonly AttackSteps _attackSteps;
    private Routine? _attack;
    private MagazinePhase _magazinePhase;
    private bool _isActivated;
    private int _activations;

    protected BaseWeaponController()
    {
        _waitTarget = new WaitUntil(HasTarget);
        _attackSteps = new AttackSteps(this);
    }

    public Weapon Type => _weapon;

    public Transform? BulletSpawnPoint => _bulletSpawnPoint;

    public BaseBulletBehaviour? BulletTemplate => _bulletTemplate;

    public SceneObject? WeaponBody => _weaponBody;

    public Sprite? Icon => _icon;

    public bool IsPiercing
    {
        get => isPiercing;
        set => isPiercing = value;
    }

    public bool IsBouncing
    {
        get => isBouncing;
        set => isBouncing = value;
    }

    public float CurrentDamage => _currentDamage;

    public float CurrentAttackFrequency => _currentAttackFrequency;

    public int AmmoCount => _ammoCount;

    public int Ammo => _ammo;

    public float RechargeDuration => _rechargeDuration;

    /// <summary>The projectile spawned last (at the muzzle, or in the hand for the thrown weapon), while it is in play.</summary>
    public BaseBulletBehaviour? CurrentBullet => _currentBullet is { IsLive: true } ? _currentBullet : null;

    /// <summary>Activated and not stopped since.</summary>
    public bool IsActivated => _isActivated;

    /// <summary>How many times the weapon has been activated: callbacks of an earlier activation can tell they are stale.</summary>
    protected int Activations => _activations;

    /// <summary>The seconds of each half of the recoil: a quarter of the period less half its floor.</summary>
    protected float AnimationStep1Duration => MathF.Max(0f, (_currentAttackFrequency - 0.5f * _maxFrequency) * 0.25f);

    /// <summary>Whether the weapon counts rounds (the thrown weapon does not).</summary>
    protected virtual bool HasMagazine => true;

    public virtual void Validate(ContentIssues issues)
    {
        if (_bulletTemplate is null) issues.Report(nameof(_bulletTemplate), $"the {_weapon} needs its projectile template");
        if (_bulletSpawnPoint is null) issues.Report(nameof(_bulletSpawnPoint), $"the {_weapon} needs the point its projectiles start from");
        if (_weaponBody is null) issues.Report(nameof(_weaponBody), $"the {_weapon} needs its visible body");
        if (!(_damage > 0f)) issues.Report(nameof(_damage), $"the {_weapon} must deal more than 0 damage");
        if (!(_maxFrequency > 0f)) issues.Report(nameof(_maxFrequency), "the shortest time between attacks must be above 0 seconds");
        if (!(_attackFrequency >= _maxFrequency))
            issues.Report(nameof(_attackFrequency), $"the time between attacks ({_attackFrequency}) must be at least the shortest one gains may reach ({_maxFrequency})");
        if (HasMagazine && _ammoCount <= 0) issues.Report(nameof(_ammoCount), $"the magazine of the {_weapon} needs at least one round, not {_ammoCount}");
        if (HasMagazine && !(_rechargeDuration >= 0f)) issues.Report(nameof(_rechargeDuration), "a reload cannot take less than 0 seconds");
    }

    protected override void OnCreated()
    {
        // Bodies may be left showing in the template; a weapon not yet in use is never seen.
        if (!_isActivated) SetBody(false);
    }

    protected override void OnDestroyed()
    {
        World.Tweens.Kill(this);
    }

    /// <summary>Shows the weapon, resets its damage and period to the base values, and starts its attack routine.</summary>
    public virtual void Activate(Transform? container, PlayerComponents? playerComponents)
    {
        _activeBulletParent = container;
        _playerComponents = playerComponents;
        SetBody(true);
        _currentAttackFrequency = _attackFrequency;
        _currentDamage = _damage;
        _isActivated = true;
        _activations++;
        if (_activations == 1) PrewarmPools();
        // A second activation without a stop restarts the one routine rather than adding a second.
        _attack = RestartRoutine(_attack, _attackSteps);
    }

    /// <summary>Halts the weapon where it is: its last projectile leaves play, its body hides, its routines end.</summary>
    public virtual void Stop()
    {
        var bullet = _currentBullet;
        _currentBullet = null;
        if (bullet is { IsLive: true }) bullet.Remove();
        SetBody(false);
        StopAllRoutines();
        _isActivated = false;
    }

    /// <summary>Stop, and the reloading indicator closes: the weapon is being put away.</summary>
    public virtual void Deactivate()
    {
        Stop();
        Panel?.EndReloading();
        SetBody(false);
    }

    /// <summary>Damage per projectile = base × <paramref name="multiplier"/>; projectiles already out keep theirs.</summary>
    public void UpdateDamage(float multiplier) => _currentDamage = _damage * multiplier;

    /// <summary>Period = base − <paramref name="value"/>, never below the floor nor above the base: gains only shorten it.</summary>
    public void UpdateAttackFrequency(float value)
    {
        float period = _attackFrequency - value;
        if (period < _maxFrequency) period = _maxFrequency;
        else if (period > _attackFrequency) period = _attackFrequency;
        _currentAttackFrequency = period;
    }

    public abstract void SpawnBullet();

    public abstract void DoShot();

    /// <summary>
    /// The attack routine, a step at a time: runs what follows the wait returned last (nothing when
    /// <paramref name="first"/>, the first step after an activation) and returns the next wait.
    /// </summary>
    protected abstract object? NextAttackWait(bool first);

    /// <summary>
    /// The attack of a weapon with a magazine: the magazine is full at every activation; while rounds are
    /// left, each target gets a shot (<see cref="Fire"/>) and the period passes; an empty magazine reloads
    /// at once, target or not, then the count shows full again. With <paramref name="refillBeforeReload"/>
    /// the rounds are counted back as the reload starts, else as it ends.
    /// </summary>
    private protected object? MagazineStep(bool first, bool refillBeforeReload)
    {
        if (first)
        {
            _ammo = _ammoCount;
            _magazinePhase = MagazinePhase.Ready;
        }
        switch (_magazinePhase)
        {
            case MagazinePhase.Reloading:
                Panel?.EndReloading();
                _ammo = _ammoCount;
                Panel?.SetCurrentCount(_ammo);
                break;
            case MagazinePhase.Aiming:
                Fire();
                _attackWait.Seconds = _currentAttackFrequency;
                _magazinePhase = MagazinePhase.Ready;
                return _attackWait;
        }
        if (_ammo <= 0)
        {
            if (refillBeforeReload) _ammo = _ammoCount;
            Recharge();
            _rechargeWait.Seconds = _rechargeDuration;
            _magazinePhase = MagazinePhase.Reloading;
            return _rechargeWait;
        }
        _magazinePhase = MagazinePhase.Aiming;
        return _waitTarget;
    }

    /// <summary>One shot of a magazine weapon at its target: the projectile, one round off the count, the recoil.</summary>
    private protected virtual void Fire()
    {
        DoShot();
        _ammo--;
        Panel?.SetCurrentCount(_ammo);
        AnimateRecoil(null, null);
    }

    /// <summary>The body kicks back to the full-recoil pose and returns, each half one recoil step; a recoil still running starts again from where the body is.</summary>
    protected virtual void AnimateRecoil(Action? callback1, Action? callback2) => PlayRecoil(AnimationStep1Duration, callback1, callback2);

    protected abstract void Recharge();

    /// <summary>Authoring aid: the body's pose now becomes its rest pose.</summary>
    [EditingCommand]
    public void SaveDefaultWeponParametrs()
    {
        if (_weaponBody is null) return;
        _defaultGunPosition = _weaponBody.Transform.LocalPosition;
        _defaultGunRotation = _weaponBody.Transform.LocalEuler;
    }

    /// <summary>Authoring aid: the body's pose now becomes its full-recoil pose, and the body goes back to rest.</summary>
    [EditingCommand]
    public void SaveTargetWeaponParametrs()
    {
        if (_weaponBody is null) return;
        _tagetGunPosition = _weaponBody.Transform.LocalPosition;
        _tagetGunRotation = _weaponBody.Transform.LocalEuler;
        _weaponBody.Transform.LocalPosition = _defaultGunPosition;
        _weaponBody.Transform.LocalEuler = _defaultGunRotation;
    }

    private protected void PlayRecoil(float step, Action? callback1, Action? callback2)
    {
        var body = _weaponBody;
        if (body is null) return;
        if (_animationRecoilPosition is null || _animationRecoilRotation is null)
        {
            var t = body.Transform;
            _animationRecoilPosition = PositionTweens(t);
            _animationRecoilRotation = new OutAndBack<Quaternion>(() => t.LocalRotation,
                World.Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, Quaternion.Identity, 0f).SetTarget(this),
                World.Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, Quaternion.Identity, 0f).SetTarget(this));
        }
        _animationRecoilPosition.Play(_tagetGunPosition, _defaultGunPosition, step, null, null);
        _animationRecoilRotation.Play(Rotations.Euler(_tagetGunRotation), Rotations.Euler(_defaultGunRotation), step, callback1, callback2);
    }

    /// <summary>Out-and-back tweens of <paramref name="t"/>'s local position, owned by this weapon.</summary>
    private protected OutAndBack<Vector3> PositionTweens(Transform t) =>
        new(() => t.LocalPosition,
            World.Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, Vector3.Zero, 0f).SetTarget(this),
            World.Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, Vector3.Zero, 0f).SetTarget(this));

    /// <summary>A projectile from the weapon's pool, placed under the spawn point with its template's local pose, damage set.</summary>
    private protected BaseBulletBehaviour? TakeProjectile()
    {
        var template = _bulletTemplate;
        if (template is not { IsAlive: true } || _bulletSpawnPoint is null) return null;
        var obj = Pools.For(template.SceneObject).Take(_bulletSpawnPoint);
        // A template authored switched off would give projectiles that never show.
        if (!obj.IsSelfActive) obj.SetActive(true);
        var bullet = obj.GetComponent<BaseBulletBehaviour>();
        if (bullet is null) return null;
        bullet.Init(_currentDamage);
        return bullet;
    }

    /// <summary>An effect from the weapon's pools as a child of <paramref name="parent"/>, playing, gone after <see cref="EffectDuration"/>.</summary>
    private protected SceneObject? SpawnEffect(ParticleSystem? template, Transform? parent)
    {
        if (template is not { IsAlive: true } || parent is null) return null;
        var obj = Pools.For(template.SceneObject).Take(parent);
        if (!obj.IsSelfActive) obj.SetActive(true);
        var timer = obj.GetComponent<TimedReturn>() ?? obj.AddComponent<TimedReturn>();
        timer.Begin(EffectDuration);
        obj.GetComponent<ParticleSystem>()?.Play();
        return obj;
    }

    /// <summary>
    /// At the first activation the pools are filled with what the weapon's fastest fire can have out at once:
    /// projectiles for their flight and the wait before they leave play, effects for their two seconds.
    /// Shots then take parked instances instead of cloning one whenever the fire outruns the returns.
    /// </summary>
    private void PrewarmPools()
    {
        if (_bulletTemplate is { IsAlive: true } bullet
            && Prewarm(bullet.SceneObject, bullet.LifeTime + MathF.Max(BaseBulletBehaviour.RemoveDelay, GrenadeBehaviour.ExplosionDuration)) is { } pool)
        {
            // Each projectile out has one call pending at a time: its flight's end, then its return.
            World.Tweens.Recycled.AddDelayedCalls(pool.ParkedCount);
        }
        PrewarmEffects();
    }

    /// <summary>Prewarms the effects the weapon shows on every shot (see <see cref="PrewarmEffect"/>).</summary>
    private protected virtual void PrewarmEffects()
    {
    }

    /// <summary>Parks as many of <paramref name="template"/> as the fastest fire shows at once, each with the timer that sends it back.</summary>
    private protected void PrewarmEffect(ParticleSystem? template)
    {
        if (template is not { IsAlive: true }) return;
        var pool = Prewarm(template.SceneObject, EffectDuration);
        if (pool?.Root is not { } root) return;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var obj = root.Transform.GetChild(i).SceneObject;
            if (obj.GetComponent<TimedReturn>() is null) obj.AddComponent<TimedReturn>();
        }
    }

    /// <summary>Instances of <paramref name="template"/> for one made at every shot of the fastest fire over <paramref name="seconds"/>.</summary>
    private ObjectPool? Prewarm(SceneObject template, float seconds)
    {
        if (!(_maxFrequency > 0f) || _activeBulletParent is not { SceneObject.IsAlive: true }) return null;
        int count = (int)Math.Min(PoolCapacity, MathF.Ceiling(seconds / _maxFrequency));
        var pool = Pools.For(template);
        if (pool.ParkedCount < count) pool.Prewarm(count);
        return pool;
    }

    /// <summary>The pools park with the level's projectiles, so they go with its scene.</summary>
    private ObjectPoolSet Pools => _pools ??= new ObjectPoolSet(PoolCapacity, _activeBulletParent);

    protected PlayerAimController? Aim => _playerComponents?.AimController;

    protected ReloadingPanel? Panel => _playerComponents?.UiHubBehaviour?.ReloadingPanel;

    /// <summary>Where to fire: the aim's direction, or straight out of the spawn point without an aim.</summary>
    protected Vector3 AimDirection => Aim?.Direction ?? _bulletSpawnPoint?.Forward ?? Transform.Forward;

    protected void Vibrate() => _playerComponents?.HapticManager?.Vibrate(HapticKind.MediumImpact);

    private bool HasTarget() => Aim?.HasTarget ?? false;

    private void SetBody(bool shown)
    {
        if (_weaponBody is { IsAlive: true }) _weaponBody.SetActive(shown);
    }

    /// <summary>Where a magazine weapon's attack stands: what follows the wait it returned last.</summary>
    private enum MagazinePhase { Ready, Aiming, Reloading }

    private sealed class AttackSteps : RoutineSteps
    {
        private readonly BaseWeaponController _weapon;

        public AttackSteps(BaseWeaponController weapon) => _weapon = weapon;

        protected override bool Step(int step, out object? wait)
        {
            wait = _weapon.NextAttackWait(step == 0);
            return true;
        }
    }
}
