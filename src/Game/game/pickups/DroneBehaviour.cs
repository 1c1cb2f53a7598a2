using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;

/// <summary>
/// The escort drone of the drone effect: it keeps station ahead of the player at a height above the
/// ground, bobs about, picks the nearest visible enemy in range, turns its body towards it and fires
/// bursts from two muzzles in turn, then, after its lifetime, flies up and out and deactivates itself.
/// Bullets come from a pool of its own parked with the level's projectiles; wait objects, delegates and
/// lists are made once, so a serving drone allocates nothing per frame or per shot.
/// </summary>
public class DroneBehaviour : Behaviour, IValidatedContent
{
    /// <summary>Longest reach of the hover ray.</summary>
    public const float GroundRayLength = 100f;

    /// <summary>Seconds between target searches while the target stays lost.</summary>
    public const float CheckPeriod = 0.5f;

    /// <summary>How far the drone rises as it leaves, and over how many seconds.</summary>
    public const float LeaveHeight = 10f;
    public const float LeaveDuration = 3f;

    [Authored] private float _groundOffest = 0f;
    [Authored] private int _checkGroundLayers = 0;
    [Authored] private float _speed = 5f;
    [Authored] private float _minDistanceToPlayer = 0f;
    [Authored] private Vector2 _bodyStepDurationRange = new(1f, 3f);
    [Authored] private float _bodyXOffset = 2f;
    [Authored] private float _bodyYOffset = 2f;
    [Authored] private Transform? _body = null;
    [Authored] private float _rotationSpeed = 0f;
    [Authored] private float _reloadingFrequency = 3f;
    [Authored] private Transform? _leftSpawPoint = null;
    [Authored] private Transform? _rightSpawPoint = null;
    [Authored] private ParticleSystem? _leftFX = null;
    [Authored] private ParticleSystem? _rightFX = null;
    [Authored] private BaseBulletBehaviour? _bulletTemplate = null;
    [Authored] private float _attackFrequency = 0.5f;
    [Authored] private float _damage = 0.5f;
    [Authored] private int _ammoCount = 10;
    [Authored] private float _checkRadius = 0f;
    [Authored] private float _lifeTime = 60f;
    private EnemyBehaviour? _target;

    /// <summary>Raised when the drone becomes inactive.</summary>
    public event Action<DroneBehaviour>? OnDisabled;

    private PlayerComponents? _components;
    private Camera? _mainCamera;

    private readonly WaitUntil _waitLost;
    private readonly WaitUntil _waitTarget;
    private readonly WaitSeconds _waitCheck = new(CheckPeriod);
    private readonly WaitSeconds _waitShot = new(0f);
    private readonly WaitSeconds _waitReload = new(0f);
    private readonly WaitSeconds _waitLife = new(0f);
    private readonly Action _leave;

    // The search reuses its lists; ranking is stable, so equally distant enemies keep the query's order.
    private readonly NearestVisibleEnemy _search = new();

    private readonly Bobbing _bobbing;
    private readonly Checking _check;
    private readonly Shooting _shooting;
    private readonly Disabling _disable;
    private Routine? _bobbingRoutine, _checkRoutine, _shootingRoutine, _disableRoutine;

    private ObjectPool? _bullets;
    private TweenHandle _leaveTween;
    private bool _isLeaving;

    public DroneBehaviour()
    {
        _waitLost = new WaitUntil(IsTargetLost);
        _waitTarget = new WaitUntil(HasShootableTarget);
        _leave = () => SceneObject.SetActive(false);
        _bobbing = new Bobbing(this);
        _check = new Checking(this);
        _shooting = new Shooting(this);
        _disable = new Disabling(this);
    }

    /// <summary>Seconds of game time the drone serves before it leaves.</summary>
    public float Duration => _lifeTime;

    /// <summary>The enemy the drone turns to and fires at, or none.</summary>
    public EnemyBehaviour? Target => _target is { IsAlive: true } ? _target : null;

    /// <summary>The player followed, once activated.</summary>
    public PlayerComponents? Components => _components;

    /// <summary>The lifetime is over and the drone is on its way up and out.</summary>
    public bool IsLeaving => _isLeaving;

    /// <summary>The camera whose view decides which enemies count as visible.</summary>
    public Camera? MainCamera => _mainCamera;

    public Transform? Body => _body;
    public Transform? LeftSpawnPoint => _leftSpawPoint;
    public Transform? RightSpawnPoint => _rightSpawPoint;
    public float GroundOffset => _groundOffest;
    public int AmmoCount => _ammoCount;
    public float AttackFrequency => _attackFrequency;

    /// <summary>Starts serving the given player: following, hovering, bobbing, searching and shooting until the lifetime is over.</summary>
    public void Activate(PlayerComponents playerComponents)
    {
        ArgumentNullException.ThrowIfNull(playerComponents);
        _components = playerComponents;
        // A second call must not leave routines running twice.
        StopAllRoutines();
        _isLeaving = false;
        PrewarmBullets();
        // Kept bodies restarted on kept handles: a drone taken again starts no new routine objects.
        _bobbingRoutine = RestartRoutine(_bobbingRoutine, _bobbing);
        _checkRoutine = RestartRoutine(_checkRoutine, _check);
        _shootingRoutine = RestartRoutine(_shootingRoutine, _shooting);
        _disableRoutine = RestartRoutine(_disableRoutine, _disable);
    }

    public void Validate(ContentIssues issues)
    {
        if (_body is null) issues.Report(nameof(_body), "the drone needs the body that bobs and turns");
        if (_leftSpawPoint is null) issues.Report(nameof(_leftSpawPoint), "the drone needs its left muzzle");
        if (_rightSpawPoint is null) issues.Report(nameof(_rightSpawPoint), "the drone needs its right muzzle");
        if (_bulletTemplate is null) issues.Report(nameof(_bulletTemplate), "the drone needs the projectile it fires");
        if (_ammoCount <= 0) issues.Report(nameof(_ammoCount), $"a burst needs at least one pair of shots, not {_ammoCount}");
        if (!(_attackFrequency >= 0f)) issues.Report(nameof(_attackFrequency), "the time between shots cannot be below 0 seconds");
        if (!(_reloadingFrequency >= 0f)) issues.Report(nameof(_reloadingFrequency), "the time between bursts cannot be below 0 seconds");
        if (!(_lifeTime > 0f)) issues.Report(nameof(_lifeTime), "the drone's lifetime must be above 0 seconds");
        if (!(_checkRadius > 0f)) issues.Report(nameof(_checkRadius), "the drone's search radius must be above 0");
        if (!(_bodyStepDurationRange.X > 0f) || _bodyStepDurationRange.Y < _bodyStepDurationRange.X)
            issues.Report(nameof(_bodyStepDurationRange), $"a bobbing step needs a duration range above 0 with its minimum first, not {_bodyStepDurationRange}");
        if (_checkGroundLayers == 0) issues.Report(nameof(_checkGroundLayers), "the hover ray needs at least one ground layer");
    }

    protected override void OnActivated()
    {
        _mainCamera = Camera.Main(World);
    }

    protected override void OnDeactivated()
    {
        StopAllRoutines();
        StopEffects();
        _leaveTween.Kill();
        _leaveTween = default;
        // The bullets' pool stays: a drone switched off is kept for the next drone pick-up, whose bursts
        // then take the same bullets instead of making a pool's worth again.
        OnDisabled?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        World.Tweens.Kill(this);
        // Bullets still in flight are destroyed as they come back; the parked ones go now.
        _bullets?.Close();
        _bullets = null;
    }

    protected override void OnFrame()
    {
        if (_components is not { IsAlive: true } components) return;
        float t = Math.Clamp(World.Time.Delta * _speed, 0f, 1f);
        var transform = Transform;
        var player = components.Transform;
        var position = transform.Position;

        // Follow: station ahead of the player, at the drone's own height.
        var goal = player.Position + player.Forward * _minDistanceToPlayer;
        goal.Y = position.Y;
        position += (goal - position) * t;
        transform.Position = position;

        UpdateYPosition(t);
        DoBodyRotate();
    }

    /// <summary>Hover: towards the ground under the drone plus the hover height; over nothing the height stays.</summary>
    private void UpdateYPosition(float t)
    {
        var transform = Transform;
        var position = transform.Position;
        if (!World.Physics.Raycast(position, -transform.Up, out var hit, GroundRayLength, _checkGroundLayers, QueryTriggers.Ignore)) return;
        position.Y += (hit.Point.Y + _groundOffest - position.Y) * t;
        transform.Position = position;
    }

    /// <summary>The body turns towards the target (pitch and yaw, no roll), or back to rest without one.</summary>
    private void DoBodyRotate()
    {
        var body = _body;
        if (body is null) return;
        float t = Math.Clamp(World.Time.Delta * _rotationSpeed, 0f, 1f);
        var goal = Quaternion.Identity;
        var target = Target;
        if (target is not null)
        {
            var d = Vectors.Normalized(target.Transform.Position - Transform.Position);
            if (d != Vector3.Zero)
            {
                var look = Rotations.ToEuler(Rotations.LookRotation(d, Vector3.UnitY));
                goal = Rotations.Euler(look.X, look.Y, 0f);
            }
        }
        body.LocalRotation = Quaternion.Lerp(body.LocalRotation, goal, t);
    }

    /// <summary>Bobbing: the body glides to a random point of its box, one step after another.</summary>
    private sealed class Bobbing : RoutineSteps
    {
        private readonly DroneBehaviour _drone;
        private Transform? _body;
        private Vector3 _start, _goal;
        private float _duration, _elapsed;
        private bool _gliding;

        public Bobbing(DroneBehaviour drone) => _drone = drone;

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            var drone = _drone;
            while (true)
            {
                if (!_gliding)
                {
                    var body = drone._body;
                    if (body is null) return false;
                    var random = drone.World.Random;
                    _body = body;
                    _goal = new Vector3(random.Range(-drone._bodyXOffset, drone._bodyXOffset), random.Range(-drone._bodyYOffset, drone._bodyYOffset), 0f);
                    _start = body.LocalPosition;
                    _duration = random.Range(drone._bodyStepDurationRange.X, drone._bodyStepDurationRange.Y);
                    _elapsed = 0f;
                    _gliding = true;
                }
                if (_elapsed <= _duration)
                {
                    _elapsed += drone.World.Time.Delta;
                    float f = _duration > 0f ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
                    _body!.LocalPosition = Vector3.Lerp(_start, _goal, f);
                    return true;
                }
                _gliding = false;
            }
        }

        protected override void OnReset() => _gliding = false;
    }

    /// <summary>The search: once the target is lost, one search, then a pause before watching again.</summary>
    private sealed class Checking : RoutineSteps
    {
        private readonly DroneBehaviour _drone;

        public Checking(DroneBehaviour drone) => _drone = drone;

        protected override bool Step(int step, out object? wait)
        {
            if (step % 2 == 0)
            {
                wait = _drone._waitLost;
                return true;
            }
            _drone.CheckEnemies();
            wait = _drone._waitCheck;
            return true;
        }
    }

    private bool IsTargetLost()
    {
        var target = Target;
        return target is null || !target.IsVisible() || target.IsDeath;
    }

    private bool HasShootableTarget() => Target is { IsDeath: false };

    /// <summary>
    /// One search around the body: the enemies in the sphere ranked by distance on X and Y (the measure the
    /// player's aim uses), the first visible one wins; none visible leaves the drone without a target.
    /// </summary>
    public void CheckEnemies()
    {
        _target = null;
        var body = _body;
        if (body is null) return;
        _target = _search.Find(World, body.Position, _checkRadius);
    }

    /// <summary>
    /// Waits for a target, fires one burst, reloads, and again. The burst (both muzzle effects playing,
    /// then <c>_ammoCount</c> pairs: left, a shot's wait, right, so one pair's right shot and the next
    /// pair's left leave in the same frame) runs inline rather than as a routine of its own, so bursts
    /// start no new routine.
    /// </summary>
    private sealed class Shooting : RoutineSteps
    {
        private enum Phase { Waiting, Aimed, BetweenShots }

        private readonly DroneBehaviour _drone;
        private Phase _phase;
        private int _pair;

        public Shooting(DroneBehaviour drone) => _drone = drone;

        protected override bool Step(int step, out object? wait)
        {
            var drone = _drone;
            switch (_phase)
            {
                case Phase.Waiting:
                    _phase = Phase.Aimed;
                    wait = drone._waitTarget;
                    return true;
                case Phase.Aimed:
                    drone.PlayEffects();
                    _pair = 0;
                    break;
                case Phase.BetweenShots:
                    drone.Fire(drone._rightSpawPoint);
                    _pair++;
                    break;
            }
            if (_pair < drone._ammoCount)
            {
                drone.Fire(drone._leftSpawPoint);
                drone._waitShot.Seconds = drone._attackFrequency;
                _phase = Phase.BetweenShots;
                wait = drone._waitShot;
                return true;
            }
            drone.StopEffects();
            drone._waitReload.Seconds = drone._reloadingFrequency;
            _phase = Phase.Waiting;
            wait = drone._waitReload;
            return true;
        }

        protected override void OnReset() => _phase = Phase.Waiting;
    }

    /// <summary>A bullet from the pool at <paramref name="muzzle"/>, launched along its facing, neither piercing nor bouncing.</summary>
    private void Fire(Transform? muzzle)
    {
        if (muzzle is null) return;
        var pool = Bullets();
        if (pool is null) return;
        var obj = pool.Take(muzzle);
        // A template authored switched off would give bullets that never show.
        if (!obj.IsSelfActive) obj.SetActive(true);
        var bullet = obj.GetComponent<BaseBulletBehaviour>();
        if (bullet is null)
        {
            ObjectPool.ReturnOrDestroy(obj);
            return;
        }
        bullet.Transform.LocalPosition = Vector3.Zero;
        bullet.Transform.LocalRotation = Quaternion.Identity;
        bullet.Init(_damage);
        bullet.Activate(muzzle.Forward, Transform.Parent, false, false);
        WeaponSounds.Shot(World, Weapon.Riffle);
    }

    /// <summary>Leaving: after the lifetime every routine stops and the drone rises out of view, then switches off.</summary>
    private sealed class Disabling : RoutineSteps
    {
        private readonly DroneBehaviour _drone;

        public Disabling(DroneBehaviour drone) => _drone = drone;

        protected override bool Step(int step, out object? wait)
        {
            var drone = _drone;
            wait = null;
            if (step == 0)
            {
                drone._waitLife.Seconds = drone._lifeTime;
                wait = drone._waitLife;
                return true;
            }
            drone.Leave();
            return false;
        }
    }

    private void Leave()
    {
        _isLeaving = true;
        StopAllRoutines();
        StopEffects();
        float from = Transform.Position.Y;
        _leaveTween.Kill();
        _leaveTween = World.Tweens.Recycled.MoveY(Transform, from + LeaveHeight, LeaveDuration).SetTarget(this).OnComplete(_leave);
    }

    private void PlayEffects()
    {
        if (_leftFX is { IsAlive: true }) _leftFX.Play();
        if (_rightFX is { IsAlive: true }) _rightFX.Play();
    }

    private void StopEffects()
    {
        if (_leftFX is { IsAlive: true }) _leftFX.Stop();
        if (_rightFX is { IsAlive: true }) _rightFX.Stop();
    }

    /// <summary>The bullets' pool, parked beside the drone with the level's projectiles, so it goes with the level scene.</summary>
    private ObjectPool? Bullets()
    {
        if (_bullets is { IsOpen: true }) return _bullets;
        var template = _bulletTemplate;
        if (template is not { IsAlive: true }) return null;
        _bullets = new ObjectPool(template.SceneObject, ObjectPool.DefaultCapacity, Transform.Parent);
        return _bullets;
    }

    /// <summary>
    /// Enough bullets for the shots one burst can have out at once, made before the first one. Bullets of an
    /// earlier drone still in flight count: they come back to the pool, so none is made in their place.
    /// </summary>
    private void PrewarmBullets()
    {
        var pool = Bullets();
        if (pool is null) return;
        int wanted = Math.Min(2 * Math.Max(_ammoCount, 0), pool.Capacity);
        pool.Prewarm(Math.Max(0, wanted - pool.OutCount));
    }
}
