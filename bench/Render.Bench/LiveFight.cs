using System.Globalization;
using Content;
using Desktop;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;
using Zestra.Effects;

namespace Render.Bench;

/// <summary>
/// The real game in its window, played by the autoplayer, with a crowd of the real walkers, runners and
/// brutes kept chasing the player (who cannot die) and four of them killed a second, each paid as the
/// level pays its own: ragdolls, blood, damage numbers, coins flying to the counter and pick-ups come
/// and go as in a hard wave. The pools are made before the
/// fight but never used, so instances keep showing for the first time all through the measured frames;
/// what the renderer and the host allocate then is what a warm fight costs them.
/// </summary>
internal static class LiveFight
{
    public const float KillsPerSecond = 4f;

    /// <summary>Runs <paramref name="warmUp"/> frames, then measures <paramref name="frames"/>; the summary and what the fight did.</summary>
    public static (RunSummary Summary, string Fight) Run(int enemies, int warmUp, int frames, string? shot)
    {
        string prefs = Path.Combine(Path.GetTempPath(), $"zestra-render-bench-{Environment.ProcessId}.json");
        var args = new List<string> { "--frames", (warmUp + frames).ToString(CultureInfo.InvariantCulture), "--fps", "0", "--autoplay", "--prefs", prefs };
        if (shot is not null) args.AddRange(new[] { "--screenshot", shot });
        var crowd = new Crowd(enemies, warmUp, warmUp + frames);
        var runner = new WindowRunner(DesktopOptions.Parse(args), TextWriter.Null, world =>
        {
            GameContent.Open(world);
            world.Scenes.LoadAsync(0, additive: false);
            world.AddStage(FramePlace.EndOfFrame, crowd);
        }) { WarmUpFrames = warmUp };
        int exit = runner.Run(CancellationToken.None);
        File.Delete(prefs);
        if (exit != 0 || runner.Summary is not { } summary) throw new InvalidOperationException($"The game's window run failed with exit code {exit}.");
        return (summary, crowd.ToString());
    }

    private sealed class Crowd : IFrameStage
    {
        private static readonly string[] Templates = { "templates/Enemy_Walker", "templates/Enemy_Runner", "templates/Enemy_Brute" };

        private readonly List<EnemyBehaviour> _alive = new();
        private readonly Action<EnemyBehaviour> _onDeath;
        private ObjectPool[] _pools = Array.Empty<ObjectPool>();
        private EnemiesManager? _manager;
        private PlayerComponents? _player;
        private BloodSpawer? _blood;
        private EffectsManager? _effects;
        private PickUpSystem? _pickUps;
        private ResourceController? _resources;
        private Camera? _camera;
        private float _killClock;
        private int _frames, _next, _scan;
        private int _kills, _measuredKills, _taken, _measuredTaken;

        private readonly int _count, _warmUp, _runFrames;

        public Crowd(int count, int warmUp, int runFrames)
        {
            _count = count;
            _warmUp = warmUp;
            _runFrames = runFrames;
            _onDeath = OnDeath;
        }

        public void Run(World world)
        {
            _frames++;
            if (_pools.Length == 0 && !Start(world)) return;
            if (_player?.HealthController is not { } health || !_player.IsAlive) return;
            while (_alive.Count < _count) Spawn(health);
            _killClock += world.Time.Delta * KillsPerSecond;
            while (_killClock >= 1f)
            {
                _killClock -= 1f;
                if (Victim() is not { } victim) break;
                var at = victim.Transform.Position;
                var toPlayer = Vectors.Normalized(_player.Transform.Position - at);
                victim.GetDamage(at + toPlayer * 0.3f + System.Numerics.Vector3.UnitY, 1_000f, isExplode: false);
            }
        }

        /// <summary>Once the level is being played: the player made unbeatable and the pools made.</summary>
        private bool Start(World world)
        {
            var level = world.Scenes.FindFirst<LevelManager>();
            if (level is null || level.LevelState != LevelManager.LevelStateType.Playing) return false;
            _manager = world.Scenes.FindFirst<EnemiesManager>();
            _player = world.Scenes.FindFirst<PlayerComponents>();
            _blood = world.Scenes.FindFirst<BloodSpawer>();
            _camera = Camera.Main(world);
            _effects = world.Scenes.FindFirst<EffectsManager>(includeInactive: true);
            _pickUps = world.Scenes.FindFirst<PickUpSystem>(includeInactive: true);
            _resources = world.Scenes.FindFirst<ResourceController>(includeInactive: true);
            if (_manager is null || _player?.HealthController is not { } health) return false;
            health.IncreaseMaxHealh(1e9f);
            health.Heal(1e9f);
            var library = world.RootContainer.Resolve<ContentLibrary>() ?? throw new InvalidOperationException("No content library.");
            var parent = _manager.Transform;
            _pools = new ObjectPool[Templates.Length];
            // Each pool's share of the crowd and of every kill the run can make: no instance is made while
            // measuring, and every take that does not reuse a returned one shows an instance never shown.
            int kills = (int)MathF.Ceiling(_runFrames / 60f * KillsPerSecond);
            int share = (_count + kills) / Templates.Length + 8;
            for (int i = 0; i < _pools.Length; i++)
            {
                _pools[i] = new ObjectPool(library.LoadTemplate(Templates[i]), share, parent);
                _pools[i].Prewarm(share);
            }
            return true;
        }

        private void Spawn(PlayerHealthController health)
        {
            var pool = _pools[_next++ % _pools.Length];
            var enemy = pool.Take(_manager!.GetEnemyPosition(isForward: false), System.Numerics.Quaternion.Identity, _manager.Transform).GetComponent<EnemyBehaviour>()!;
            enemy.Transform.LookAt(_player!.Transform);
            enemy.Init(health, _camera, _blood, false, _manager, 1);
            enemy.Activate();
            enemy.OnDeath += _onDeath;
            _alive.Add(enemy);
            _taken++;
            if (_frames > _warmUp) _measuredTaken++;
        }

        private EnemyBehaviour? Victim()
        {
            if (_player?.AimController?.Target is { IsDeath: false } target && _alive.Contains(target)) return target;
            for (int i = 0; i < _alive.Count; i++)
            {
                var enemy = _alive[(_scan + i) % _alive.Count];
                if (!enemy.IsVisible()) continue;
                _scan = (_scan + i + 1) % _alive.Count;
                return enemy;
            }
            return null;
        }

        /// <summary>What the level pays for a kill of its own: coins flying to the counter, the balance, a chance of a pick-up.</summary>
        private void OnDeath(EnemyBehaviour enemy)
        {
            enemy.OnDeath -= _onDeath;
            _effects?.ShowRewardBurstWorldSpace(EnemiesManager.RewardBurstCount, enemy.Transform.Position, null, -1);
            if (_resources is not null) _resources.Coins += enemy.Cost;
            _pickUps?.OnEnemyDeath(enemy);
            _alive.Remove(enemy);
            _kills++;
            if (_frames > _warmUp) _measuredKills++;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{_kills} kills and {_taken} enemies taken from the pools in all, {_measuredKills} and {_measuredTaken} while measured; {_alive.Count} alive at the end");
    }
}
