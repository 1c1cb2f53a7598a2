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
    private readonly List<Collider> _overlaps = new();
    private readonly List<EnemyBehaviour> _found = new();
    private readonly List<float> _distances = new();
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
        var origin = Transform.Position;
        _overlaps.Clear();
        World.Physics.OverlapSphere(origin, _aimSettings?.CheckRadius ?? 0f, _overlaps, PhysicsWorld.AllLayers);
        _found.Clear();
        _distances.Clear();
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var enemy = _overlaps[i].SceneObject.GetComponent<EnemyBehaviour>();
            if (enemy is null) continue;
            var p = enemy.Transform.Position;
            float dx = p.X - origin.X, dy = p.Y - origin.Y;
            Insert(enemy, MathF.Sqrt(dx * dx + dy * dy));
        }
        _overlaps.Clear();

        _target = null;
        for (int i = 0; i < _found.Count; i++)
        {
            if (!_found[i].IsVisible()) continue;
            _target = _found[i];
            break;
        }
        _found.Clear();
        _playerComponents?.UiHubBehaviour?.AimPanel?.SetTarget(_target?.Transform);
    }

    /// <summary>Insertion after every entry not farther: a stable sort as the list grows, without allocating.</summary>
    private void Insert(EnemyBehaviour enemy, float distance)
    {
        int at = _found.Count;
        while (at > 0 && _distances[at - 1] > distance) at--;
        _found.Insert(at, enemy);
        _distances.Insert(at, distance);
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
