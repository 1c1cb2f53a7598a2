using System.Collections;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Scenes;
using Engine.Timing;

/// <summary>
/// The player's aim body: it picks the nearest visible enemy around it and keeps it (sticky) while that
/// enemy lives and stays on screen, turns toward it within a limited angle of the player's facing, and
/// tells the weapons where to shoot. A search runs only once the target is lost, and never sooner than
/// <see cref="PlayerAimSettings.CheckEnemiesFrequency"/> after the previous one.
/// </summary>
public class PlayerAimController : Behaviour, IValidatedContent
{
    private const float NormaliseEpsilon = 1e-5f;

    [Authored] private PlayerAimSettings? _aimSettings = null;
    private EnemyBehaviour? _target;
    private bool _isPaused;
    private PlayerComponents? _playerComponents;

    // The search reuses its lists; ranking is stable, so equally distant enemies keep the query's order.
    private readonly NearestVisibleEnemy _search = new();
    private readonly WaitUntil _waitTargetLost;
    private readonly WaitSeconds _waitFrequency = new(0f);
    private Routine? _check;

    public PlayerAimController()
    {
        _waitTargetLost = new WaitUntil(IsTargetLost);
    }

    public bool HasTarget => _target is { IsAlive: true };

    /// <summary>The current target; none once it has been destroyed.</summary>
    public EnemyBehaviour? Target => HasTarget ? _target : null;

    /// <summary>The aim body's forward with no target; otherwise the unit vector toward the target.</summary>
    public Vector3 Direction
    {
        get
        {
            var target = Target;
            if (target is null) return Transform.Forward;
            return Vectors.Normalized(target.Transform.Position - Transform.Position);
        }
    }

    /// <summary>While true the aim body does not turn (a weapon switch is running); searches go on.</summary>
    public bool IsPaused
    {
        get => _isPaused;
        set => _isPaused = value;
    }

    /// <summary>How many searches have run since creation.</summary>
    public int SearchCount { get; private set; }

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
    }

    /// <summary>Starts the target-check routine; one that already runs is replaced, so searches never double.</summary>
    public void StartCheck()
    {
        if (_check is { IsRunning: true }) StopRoutine(_check);
        _check = StartRoutine(Check());
    }

    public void Validate(ContentIssues issues)
    {
        if (_aimSettings is null) issues.Report(nameof(_aimSettings), "the aim body needs its PlayerAimSettings");
    }

    private bool IsTargetLost()
    {
        var target = Target;
        return target is null || target.IsDeath || !target.IsVisible();
    }

    private IEnumerator Check()
    {
        while (true)
        {
            yield return _waitTargetLost;
            CheckEnemies();
            _waitFrequency.Seconds = _aimSettings?.CheckEnemiesFrequency ?? 0f;
            yield return _waitFrequency;
        }
    }

    /// <summary>One search: the enemies in the sphere, ranked by distance on X and Y, the first visible one wins.</summary>
    public void CheckEnemies()
    {
        SearchCount++;
        _target = _search.Find(World, Transform.Position, _aimSettings?.CheckRadius ?? 0f);
        _playerComponents?.UiHubBehaviour?.AimPanel?.SetTarget(_target?.Transform);
    }

    protected override void OnPhysicsStep()
    {
        if (_isPaused || _aimSettings is null) return;
        var transform = Transform;
        float t = Math.Clamp(World.Time.Delta * _aimSettings.RotationSpeed, 0f, 1f);
        var target = Target;
        bool steering = _playerComponents?.MoveController?.IsInput ?? false;
        if (target is null || steering)
        {
            transform.LocalRotation = Quaternion.Lerp(transform.LocalRotation, Quaternion.Identity, t);
            return;
        }

        var d = Vectors.Normalized(target.Transform.Position - transform.Position);
        if (d == Vector3.Zero) return;
        var look = Rotations.ToEuler(Rotations.LookRotation(d, Vector3.UnitY));
        var root = (_playerComponents?.Transform ?? transform.Root).LocalEuler;
        var desired = Rotations.Euler(look.X - root.X, look.Y - root.Y, -root.Z);
        var candidate = Quaternion.Lerp(transform.LocalRotation, desired, t);
        float yaw = Rotations.ToEuler(candidate).Y;
        float limit = _aimSettings.MaxRotationAngle;
        // Beyond the limit the body stays where it last was, not clamped to the limit.
        if (yaw < limit || yaw > 360f - limit) transform.LocalRotation = candidate;
    }
}
