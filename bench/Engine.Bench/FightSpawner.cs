using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// The bench's wave: keeps <see cref="Count"/> enemies of the given templates alive and chasing, each
/// taken from a pool of its template at a spawn point the level's enemies manager draws around the
/// player, and kills <see cref="KillsPerSecond"/> of them as a weapon would: the aim's target if it has
/// one, else the next enemy on screen. A dead enemy's removal returns it to its pool; a fresh one of the
/// same template takes its place at once, so each pool's share of the crowd stays the same and, once the
/// first dead have come back, the pools cover every take without making instances.
/// <para>Before the fight, every instance the pools made lives one whole life (taken, killed into its
/// ragdoll, sunk and returned), so what an instance builds at its first use (its rig, ragdoll joints,
/// own materials, blood) is built then rather than whenever the fight first reaches that deep into a pool.</para>
/// </summary>
public sealed class FightSpawner : Behaviour
{
    private const float KillDamage = 1_000f;
    // Primed instances killed a frame: spread so their ragdolls do not all fall at once.
    private const int PrimeKillsPerFrame = 20;

    private readonly List<EnemyBehaviour> _alive = new();
    // Which pool each instance came from, and the pools whose dead are waiting to be replaced.
    private readonly Dictionary<EnemyBehaviour, int> _poolOf = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<int> _replace = new();
    private readonly List<EnemyBehaviour> _priming = new();
    private bool _primed;
    private readonly Action<EnemyBehaviour> _onDeath;
    private ObjectPool[] _pools = Array.Empty<ObjectPool>();
    private EnemiesManager? _manager;
    private PlayerComponents? _player;
    private BloodSpawer? _blood;
    private Camera? _camera;
    private float _killClock;
    private int _next;
    private int _scan;

    public FightSpawner()
    {
        _onDeath = OnDeath;
    }

    public int Count { get; set; } = 100;

    public float KillsPerSecond { get; set; } = 4f;

    /// <summary>
    /// Instances each pool makes beyond its share of the crowd, for its dead still sinking: the kills of
    /// 8.5 s at 4 a second, with room for the share to swing. A faster fight needs more.
    /// </summary>
    public int DeadPerPool { get; set; } = 48;

    public SceneObject[] Templates { get; set; } = Array.Empty<SceneObject>();

    public int Kills { get; private set; }

    public int Alive => _alive.Count;

    /// <summary>The living enemy at <paramref name="index"/> (below <see cref="Alive"/>).</summary>
    public EnemyBehaviour AliveAt(int index) => _alive[index];

    public int Taken { get; private set; }

    /// <summary>True once every instance the pools made has lived once and is back; the fight starts then.</summary>
    public bool Primed => _primed;

    /// <summary>Instances the pools hold, out or parked: what was made; every other take reused one.</summary>
    public int Made
    {
        get
        {
            int made = 0;
            foreach (var pool in _pools) made += pool.OutCount + pool.ParkedCount;
            return made;
        }
    }

    protected override void OnActivated()
    {
        _manager = World.Scenes.FindFirst<EnemiesManager>();
        _player = World.Scenes.FindFirst<PlayerComponents>();
        _blood = World.Scenes.FindFirst<BloodSpawer>();
        _camera = Camera.Main(World);
        if (_pools.Length != Templates.Length)
        {
            // Room for the whole crowd and the dead still sinking (8.5 s of kills at a hard-fought rate).
            _pools = new ObjectPool[Templates.Length];
            for (int i = 0; i < Templates.Length; i++) _pools[i] = new ObjectPool(Templates[i], Count + 512, Transform);
            // Each pool's share of the crowd and of the dead still sinking made now rather than while measuring.
            int share = Count / Math.Max(1, Templates.Length) + DeadPerPool;
            foreach (var pool in _pools) pool.Prewarm(Math.Min(share, pool.Capacity));
        }
    }

    protected override void OnFrame()
    {
        if (_manager is null || _player?.HealthController is not { } health) return;
        if (!_primed)
        {
            Prime(health);
            return;
        }
        while (_alive.Count < Count) Spawn(health);

        _killClock += World.Time.Delta * KillsPerSecond;
        while (_killClock >= 1f)
        {
            _killClock -= 1f;
            var victim = Victim();
            if (victim is null) break;
            Kill(victim);
        }
    }

    /// <summary>
    /// One frame of the priming life: on the first, every parked instance is taken and sent in; from the
    /// next, they are killed a few a frame; done when every pool has all of them parked again.
    /// </summary>
    private void Prime(PlayerHealthController health)
    {
        if (_priming.Count == 0)
        {
            bool anyOut = false;
            foreach (var pool in _pools) anyOut |= pool.OutCount > 0;
            if (anyOut) return;
            if (_poolOf.Count > 0)
            {
                _primed = true;
                return;
            }
            for (int index = 0; index < _pools.Length; index++)
            {
                while (_pools[index].ParkedCount > 0) _priming.Add(Take(index, health));
            }
            return;
        }
        for (int n = 0; n < PrimeKillsPerFrame && _priming.Count > 0; n++)
        {
            var enemy = _priming[^1];
            _priming.RemoveAt(_priming.Count - 1);
            Kill(enemy);
        }
    }

    private void Spawn(PlayerHealthController health)
    {
        int index = _replace.Count > 0 ? _replace.Dequeue() : _next++ % _pools.Length;
        var enemy = Take(index, health);
        Taken++;
        enemy.OnDeath += _onDeath;
        _alive.Add(enemy);
    }

    private EnemyBehaviour Take(int index, PlayerHealthController health)
    {
        var position = _manager!.GetEnemyPosition(isForward: false);
        var enemy = _pools[index].Take(position, Quaternion.Identity, Transform).GetComponent<EnemyBehaviour>()!;
        enemy.Transform.LookAt(_player!.Transform);
        _poolOf[enemy] = index;
        enemy.Init(health, _camera, _blood, false, _manager, 1);
        enemy.Activate();
        return enemy;
    }

    private void Kill(EnemyBehaviour victim)
    {
        var at = victim.Transform.Position;
        var toPlayer = Vectors.Normalized(_player!.Transform.Position - at);
        victim.GetDamage(at + toPlayer * 0.3f + Vector3.UnitY, KillDamage, isExplode: false);
    }

    private EnemyBehaviour? Victim()
    {
        if (_player?.AimController?.Target is { IsDeath: false } target && _alive.Contains(target)) return target;
        for (int i = 0; i < _alive.Count; i++)
        {
            var enemy = _alive[(_scan + i) % _alive.Count];
            if (enemy.IsVisible())
            {
                _scan = (_scan + i + 1) % Math.Max(1, _alive.Count);
                return enemy;
            }
        }
        return null;
    }

    private void OnDeath(EnemyBehaviour enemy)
    {
        enemy.OnDeath -= _onDeath;
        _alive.Remove(enemy);
        if (_poolOf.TryGetValue(enemy, out int index)) _replace.Enqueue(index);
        Kills++;
    }
}
