using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Scenes;

/// <summary>
/// A projectile: a body that is kinematic while it sits at the muzzle or in the hand, is launched once,
/// and then lives until a hit, its lifetime (in real time, whatever the time scale) or its weapon's stop.
/// Once switched off it leaves play a second later: back to its pool, or destroyed when it came from none.
/// </summary>
public abstract class BaseBulletBehaviour : Behaviour, IValidatedContent
{
    /// <summary>Seconds of game time between switching off and leaving play.</summary>
    public const float RemoveDelay = 1f;

    /// <summary>How far a bouncing projectile looks for its next enemy.</summary>
    public const float BounceRadius = 30f;

    [Authored] protected RigidBody? _rigidbody = null;
    [Authored] protected float _lifeTime = 3f;
    [Authored] protected float _force;
    protected float _damage;
    protected bool _isPiercing;
    protected bool _isBouncing;
    private protected readonly ReusableCall _deactivateTween;

    private readonly ReusableCall _removeCall;
    private bool _live;
    private bool _launched;
    private bool _defaultUseGravity = true;
    private List<Collider>? _overlaps;

    protected BaseBulletBehaviour()
    {
        _deactivateTween = new ReusableCall(this, Deactivate, realTime: true);
        _removeCall = new ReusableCall(this, Remove, realTime: false);
    }

    public float Damage => _damage;

    /// <summary>Real seconds a launched projectile flies at most before it switches off.</summary>
    public float LifeTime => _lifeTime;

    public bool IsPiercing => _isPiercing;

    public bool IsBouncing => _isBouncing;

    public RigidBody? Body => _rigidbody;

    /// <summary>In play: at the muzzle, in the hand or in flight, and not switched off.</summary>
    public bool IsLive => _live && IsAlive && SceneObject.IsActive;

    /// <summary>Launched and not switched off since.</summary>
    public bool IsFlying => _launched && IsLive;

    /// <summary>Sets the damage dealt per hit; spawners call it before the launch.</summary>
    public void Init(float damage) => _damage = damage;

    /// <summary>Launches along the unit vector <paramref name="direction"/>, moving under <paramref name="parent"/> with the world position kept.</summary>
    public abstract void Activate(Vector3 direction, Transform? parent, bool isPiercing, bool isBouncing);

    public virtual void Validate(ContentIssues issues)
    {
        if (_rigidbody is null) issues.Report(nameof(_rigidbody), "a projectile needs its rigid body");
        if (_rigidbody.GetComponentBelow<Collider>(includeInactive: true) is null)
            issues.Report(nameof(_rigidbody), "a projectile needs a collider on or below its rigid body");
        if (!(_lifeTime > 0f)) issues.Report(nameof(_lifeTime), "a projectile's lifetime must be above 0 seconds");
        if (!(_force > 0f)) issues.Report(nameof(_force), "a projectile needs a launch force above 0");
    }

    protected override void OnCreated()
    {
        if (_rigidbody is not null) _defaultUseGravity = _rigidbody.UseGravity;
    }

    protected override void OnActivated()
    {
        // Every use starts at the muzzle, held still, whatever the last one left.
        _live = true;
        _launched = false;
        _isPiercing = false;
        _isBouncing = false;
        _deactivateTween.Cancel();
        _removeCall.Cancel();
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
            _rigidbody.UseGravity = _defaultUseGravity;
        }
    }

    /// <summary>The common part of a launch: flags stored, moved under the container, the body set free.</summary>
    private protected void Launch(Transform? parent, bool isPiercing, bool isBouncing)
    {
        _isPiercing = isPiercing;
        _isBouncing = isBouncing;
        _launched = true;
        Transform.SetParent(parent, keepWorld: true);
        if (_rigidbody is not null) _rigidbody.IsKinematic = false;
    }

    private protected void StartLifetime() => _deactivateTween.Start(World.Tweens, _lifeTime);

    /// <summary>The hit: damage to <paramref name="enemy"/>, then the projectile switches off.</summary>
    protected abstract void Deactivate(Vector3 collisionPoint, EnemyBehaviour? enemy);

    /// <summary>Switches off without a hit (lifetime over, or nothing left to bounce to); a projectile already out of play is left alone.</summary>
    protected virtual void Deactivate()
    {
        if (!IsLive) return;
        SwitchOff();
    }

    /// <summary>Stops everything the flight runs and hides the projectile; it leaves play after <see cref="RemoveDelay"/>.</summary>
    private protected void SwitchOff(float removeDelay = RemoveDelay)
    {
        _live = false;
        _launched = false;
        _deactivateTween.Cancel();
        StopAllRoutines();
        OnSwitchedOff();
        SceneObject.SetActive(false);
        _removeCall.Start(World.Tweens, removeDelay);
    }

    /// <summary>Runs as the projectile switches off, before it hides.</summary>
    private protected virtual void OnSwitchedOff()
    {
    }

    /// <summary>Runs just before the projectile leaves play.</summary>
    private protected virtual void OnRemoving()
    {
    }

    /// <summary>Takes the projectile out of play at once: back to its pool, or destroyed when it came from none.</summary>
    public void Remove()
    {
        if (!IsAlive) return;
        _deactivateTween.Cancel();
        _removeCall.Cancel();
        if (_live)
        {
            _live = false;
            _launched = false;
            OnSwitchedOff();
        }
        OnRemoving();
        ObjectPool.ReturnOrDestroy(SceneObject);
    }

    /// <summary>A non-trigger contact with an enemy is a hit at the first contact point.</summary>
    protected override void OnContactBegan(Contact contact)
    {
        if (!IsFlying) return;
        var enemy = EnemyOf(contact);
        if (enemy is not null) Deactivate(contact.Point, enemy);
    }

    /// <summary>The enemy a contact met: on the other body's object, else on the other collider's.</summary>
    private protected static EnemyBehaviour? EnemyOf(Contact contact) =>
        contact.Body?.SceneObject.GetComponent<EnemyBehaviour>() ?? contact.Collider.SceneObject.GetComponent<EnemyBehaviour>();

    private protected static EnemyBehaviour? EnemyOf(Collider other) => other.SceneObject.GetComponent<EnemyBehaviour>();

    /// <summary>
    /// The bounce after hitting <paramref name="hit"/>: toward the nearest other live enemy within
    /// <see cref="BounceRadius"/> (measured on X and Y, as the aim measures; the first found wins a tie),
    /// adding to the velocity the projectile has; with none left it switches off.
    /// </summary>
    private protected void BounceFrom(EnemyBehaviour hit)
    {
        var overlaps = _overlaps ??= new List<Collider>();
        var origin = Transform.Position;
        overlaps.Clear();
        World.Physics.OverlapSphere(origin, BounceRadius, overlaps);
        EnemyBehaviour? best = null;
        float bestDistance = float.PositiveInfinity;
        bool skippedHit = false;
        for (int i = 0; i < overlaps.Count; i++)
        {
            var enemy = overlaps[i].SceneObject.GetComponent<EnemyBehaviour>();
            if (enemy is null || enemy.IsDeath) continue;
            if (enemy == hit && !skippedHit)
            {
                skippedHit = true;
                continue;
            }
            var p = enemy.Transform.Position;
            float dx = p.X - origin.X, dy = p.Y - origin.Y;
            float distance = dx * dx + dy * dy;
            if (distance < bestDistance)
            {
                best = enemy;
                bestDistance = distance;
            }
        }
        overlaps.Clear();
        if (best is null)
        {
            Deactivate();
            return;
        }
        var direction = Vector3.Normalize(best.Transform.Position - origin);
        if (float.IsFinite(direction.X)) _rigidbody?.AddImpulse(direction * _force);
    }
}
