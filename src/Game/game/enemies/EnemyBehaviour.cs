using Zestra.Effects;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Zestra.Platform;

/// <summary>
/// One enemy's whole life: level stats from <see cref="Init"/>, a pop-in, the chase over the navigation
/// grid, melee attacks that land at the animation's half-way point only while the player is in reach and
/// the enemy on screen, a teleport back near the player after enough time off screen, damage numbers,
/// and on death a ragdoll thrown by the killing blow, blood, and a slow sink before it is removed.
/// Off screen an enemy stops farther away and never attacks, so nothing strikes from outside the view.
/// </summary>
public class EnemyBehaviour : Behaviour, IValidatedContent, IRigConsumer
{
    public const string DamageStyleKey = "critical";

    private const float PopInScale = 0.1f;
    private const float PopInDuration = 0.5f;
    private const float TeleportPause = 0.5f;
    private const float SinkDepth = 3f;

    [Authored] private NavAgent? _agent = null;
    [Authored] private Collider? _collider = null;
    [Authored] private AnimationController? _animator = null;
    [Authored] private OffScreenMarker? _target = null;
    [Authored] private RagdollBehaviour? _ragdoll = null;
    [Authored] private Collider? _chekVisibleCollider = null;
    [Authored] private SkinnedMeshRenderer[] _skinnedMeshRenderers = Array.Empty<SkinnedMeshRenderer>();
    [Authored] private EnemiesSettings? _enemiesSettings = null;
    private float _health = 5f;
    private float _damage = 1f;
    [Authored] private int _cost = 10;
    private PlayerHealthController? _playerHealthController;
    private Camera? _mainCamera;
    private bool _isDeath;
    // Both kept for the instance's life and restarted at each use, so a pooled enemy's chase and removal
    // start without new objects.
    private Routine? _behaviourRoutine;
    private Routine? _removalRoutine;
    private readonly Chase _chase;
    private readonly Removal _removal;

    /// <summary>Raised once, on death, with this enemy.</summary>
    public event Action<EnemyBehaviour>? OnDeath;

    private Vector3 _defaultScale;
    private BloodSpawer? _bloodSpawer;
    private float _visibleStoppingDistance;
    private EnemiesManager? _enemiesManager;
    private readonly int _getDamageHash = AnimationController.IdOf("GetDamage");
    private readonly int _isAttackHash = AnimationController.IdOf("IsAttack");
    private readonly int _attackHash = AnimationController.IdOf("Attack");
    private readonly int _completeLevelHash = AnimationController.IdOf("CompleteLevel");
    private readonly int _moveHash = AnimationController.IdOf("Move");
    private readonly int _speedMultiplierHash = AnimationController.IdOf("SpeedMultiplier");

    // Whether the off-screen marker should be on: activation must not undo what Init or the pop-in set,
    // whichever of the enemy and its manager becomes active first.
    private bool _markerWanted;
    private readonly WaitPhysicsStep _waitPhysicsStep = WaitPhysicsStep.Instance;
    private readonly WaitSeconds _teleportWait = new(TeleportPause);
    private readonly WaitSeconds _removalWait = new(0f);
    private readonly Action _onPoppedIn;
    private readonly List<DestroyAfterTime> _attached = new();
    // What a pooled body is put back to when it is taken again.
    private float _authoredStoppingDistance;

    // Each skin's own materials, kept while it wears the death material, so a pooled enemy comes back in its colours.
    private Material?[] _ownMaterials = Array.Empty<Material?>();
    private Material?[]?[] _ownMaterialSets = Array.Empty<Material?[]?>();
    private bool[] _wornSets = Array.Empty<bool>();
    private bool _wearsDeathMaterial;

    public EnemyBehaviour()
    {
        // A pop-in that ends after death must not bring the marker back.
        _onPoppedIn = () => { if (!_isDeath) SetMarker(true); };
        _chase = new Chase(this);
        _removal = new Removal(this);
    }

    public bool IsDeath => _isDeath;

    public int Cost => _cost;

    /// <summary>Health left.</summary>
    public float Health => _health;

    /// <summary>Damage per landed attack.</summary>
    public float Damage => _damage;

    public EnemiesSettings? EnemiesSettings => _enemiesSettings;

    public NavAgent? Agent => _agent;

    public AnimationController? Animator => _animator;

    public RagdollBehaviour? Ragdoll => _ragdoll;

    public OffScreenMarker? Marker => _target;

    /// <summary>The player this enemy chases, from <see cref="Init"/>.</summary>
    public PlayerHealthController? PlayerHealthController => _playerHealthController;

    /// <summary>True while the chase runs.</summary>
    public bool IsBehaving => _behaviourRoutine is { IsRunning: true };

    /// <summary>How many teleports this enemy has made.</summary>
    public int TeleportCount { get; private set; }

    /// <summary>Editing-time command: agent and collider from this object, model parts from the children.</summary>
    [EditingCommand]
    public void CollectComponets()
    {
        _agent = GetComponent<NavAgent>();
        _collider = GetComponent<Collider>();
        _animator = GetComponentBelow<AnimationController>(includeInactive: true);
        _target = GetComponentBelow<OffScreenMarker>(includeInactive: true);
        _ragdoll = GetComponentBelow<RagdollBehaviour>(includeInactive: true);
        _skinnedMeshRenderers = SceneObject.GetComponentsBelow<SkinnedMeshRenderer>(includeInactive: true).ToArray();
    }

    /// <summary>A rig built in code for this instance: its skinned meshes are collected as the editing-time command would.</summary>
    public void OnRigBuilt(Transform model, Transform? ragdollParentBone)
    {
        CollectComponets();
        // Made with the body, so its first death allocates nothing.
        SizeMaterialSlots();
    }

    public void Validate(ContentIssues issues)
    {
        if (_agent is null) issues.Report(nameof(_agent), "an enemy needs its navigation agent (NavAgent on the root)");
        if (_collider is null) issues.Report(nameof(_collider), "an enemy needs its hit collider (on the root)");
        if (_animator is null) issues.Report(nameof(_animator), "an enemy needs the animation controller of its model");
        if (_ragdoll is null) issues.Report(nameof(_ragdoll), "an enemy needs the RagdollBehaviour of its model");
        if (_chekVisibleCollider is null) issues.Report(nameof(_chekVisibleCollider), "an enemy needs the collider whose bounds decide whether it is on screen");
        if (_enemiesSettings is null) issues.Report(nameof(_enemiesSettings), "an enemy needs its EnemiesSettings");
        for (int i = 0; i < _skinnedMeshRenderers.Length; i++)
        {
            if (_skinnedMeshRenderers[i] is null) issues.Report(nameof(_skinnedMeshRenderers), "an entry is empty", $"[{i}]");
        }
    }

    protected override void OnCreated()
    {
        if (_agent is not null) _authoredStoppingDistance = _agent.StoppingDistance;
    }

    protected override void OnActivated()
    {
        SetMarker(_markerWanted);
        // A fresh clone of a later wave is active before its model child has built the rig and its graph.
        CompleteModel();
        _animator?.SetFloat(_speedMultiplierHash, World.Random.Range(0.75f, 1.25f));
    }

    /// <summary>
    /// A pooled enemy taken again is alive again: what its death switched off comes back on, its skins wear
    /// their own materials, the animation starts over from its default state and nothing of the last fight
    /// (teleports, the marker, an attack under way) carries over. Init then gives it its level.
    /// </summary>
    protected override void OnTakenFromPool()
    {
        _isDeath = false;
        _health = 5f;
        _damage = 1f;
        StopRoutine(_behaviourRoutine);
        OnDeath = null;
        TeleportCount = 0;
        SetMarker(false);
        RestoreOwnMaterials();
        SetRenderers(true);
        if (_agent is not null)
        {
            _agent.Enabled = true;
            _agent.IsStopped = false;
            _agent.StoppingDistance = _authoredStoppingDistance;
            _agent.ResetPath();
        }
        // Off until Activate, as Init leaves it: weapons cannot hit an enemy still waiting to come in.
        if (_collider is not null) _collider.Enabled = false;
        if (_animator is not null)
        {
            _animator.Enabled = true;
            _animator.SetBool(_isAttackHash, false);
            _animator.ResetTrigger(_attackHash);
            _animator.ResetTrigger(_getDamageHash);
            _animator.ResetTrigger(_completeLevelHash);
            _animator.ResetTrigger(_moveHash);
            if (_animator.Graph is { } graph) _animator.Play(graph.DefaultState.Name);
        }
        if (_ragdoll is { IsActive: true }) _ragdoll.SetKinematick();
    }

    protected override void OnDeactivated()
    {
        StopRoutine(_behaviourRoutine);
    }

    /// <summary>Builds the model's rig and animation graph unless it has them: a body made ahead of a wave is whole before it is first taken.</summary>
    public void CompleteModel()
    {
        var rig = _animator?.GetComponent<ICharacterRig>();
        if (rig is { IsBuilt: false })
        {
            rig.Build();
            // A death's blood piece sticks to whichever part is nearest the hit: room for it now, not mid-fight.
            ReserveBloodRoom(Transform);
        }
    }

    private static void ReserveBloodRoom(Transform t)
    {
        t.EnsureChildCapacity(t.ChildCount + 1);
        for (int i = 0; i < t.ChildCount; i++) ReserveBloodRoom(t.GetChild(i));
    }

    /// <summary>Applies the stats of <paramref name="level"/> and waits: visible and idle, or hidden and shrunk for a pop-in.</summary>
    public void Init(PlayerHealthController playerHealthController, Camera? mainCamera, BloodSpawer? bloodSpawer, bool showAnimation,
        EnemiesManager enemiesManager, int level)
    {
        var data = RequireSettings().GetLevelData(level);
        // An authored first wave is set up before its enemies have been active: complete the model first,
        // so the stats' scale is the last word on it and the meshes are known.
        CompleteModel();
        if (_animator is not null) _animator.Transform.LocalScale = new Vector3(data.Scale);
        _health = data.Health;
        _damage = data.Damage;
        _defaultScale = Transform.LocalScale;
        _playerHealthController = playerHealthController;
        _mainCamera = mainCamera;
        _enemiesManager = enemiesManager;
        _bloodSpawer = bloodSpawer;
        if (_agent is not null) _visibleStoppingDistance = _agent.StoppingDistance;
        if (_collider is not null) _collider.Enabled = false;
        if (!showAnimation)
        {
            SetMarker(true);
            return;
        }
        SetRenderers(false);
        Transform.LocalScale = new Vector3(PopInScale);
    }

    /// <summary>Shows the enemy, opens it to hits and starts the chase.</summary>
    public void Activate()
    {
        SetRenderers(true);
        if (_collider is not null) _collider.Enabled = true;
        _behaviourRoutine = RestartRoutine(_behaviourRoutine, _chase);
        _animator?.SetTrigger(_moveHash);
    }

    /// <summary>The pop-in: from a tenth of its size to its authored scale in half a second; the marker comes on at the end.</summary>
    public void ShowAnimation()
    {
        var small = new Vector3(PopInScale);
        if ((Transform.LocalScale - small).LengthSquared() >= 1e-10f) Transform.LocalScale = small;
        World.Tweens.Recycled.Scale(Transform, _defaultScale, PopInDuration).OnComplete(_onPoppedIn);
    }

    /// <summary>
    /// The chase, once a physics step: the stopping distance for on or off screen, a teleport after long
    /// enough off screen (a pause, stopped, after it), then a new destination or an attack.
    /// </summary>
    private sealed class Chase : RoutineSteps
    {
        private readonly EnemyBehaviour _enemy;
        private float _invisibleTime;
        private bool _afterStep;
        private bool _teleported;

        public Chase(EnemyBehaviour enemy) => _enemy = enemy;

        protected override void OnReset()
        {
            _invisibleTime = 0f;
            _afterStep = false;
            _teleported = false;
        }

        protected override bool Step(int step, out object? wait)
        {
            var enemy = _enemy;
            var agent = enemy._agent!;
            bool visible = false;
            if (_teleported)
            {
                // Back from the pause after a teleport: the rest of that pass, as seen off screen.
                _teleported = false;
                agent.IsStopped = false;
            }
            else
            {
                if (step > 0) _afterStep = true;
                var settings = enemy._enemiesSettings!;
                visible = enemy.IsVisible();
                if (visible)
                {
                    agent.StoppingDistance = enemy._visibleStoppingDistance;
                }
                else
                {
                    agent.StoppingDistance = settings.InvisibleStoppingDistance;
                    if (_afterStep) _invisibleTime += enemy.World.Time.PhysicsStepDuration;
                    if (enemy.DistanceToPlayer() > settings.MinDistanceToTeleport && _invisibleTime >= settings.TeleporateAfterTime)
                    {
                        enemy.Telepotate();
                        _invisibleTime = 0f;
                        agent.IsStopped = true;
                        _teleported = true;
                        wait = enemy._teleportWait;
                        return true;
                    }
                }
            }

            var animator = enemy._animator;
            if (animator is not null && !animator.GetBool(enemy._isAttackHash) && !enemy._isDeath)
            {
                if (enemy.DistanceToPlayer() > agent.StoppingDistance)
                {
                    if (enemy._playerHealthController is not null) agent.SetDestination(enemy._playerHealthController.Transform.Position);
                }
                else if (visible)
                {
                    enemy.Attack();
                }
            }
            wait = enemy._waitPhysicsStep;
            return true;
        }
    }

    private void Attack()
    {
        _animator?.SetBool(_isAttackHash, true);
        _animator?.SetTrigger(_attackHash);
    }

    /// <summary>The attack's half-way point: the blow lands if the player is still in reach and the enemy on screen; otherwise the chase resumes.</summary>
    public void OnAttackAnimationHalf()
    {
        if (_isDeath || _agent is null) return;
        if (DistanceToPlayer() <= _agent.StoppingDistance && IsVisible())
        {
            _playerHealthController?.GetDamage(_damage);
            return;
        }
        _animator?.SetBool(_isAttackHash, false);
        _animator?.SetTrigger(_moveHash);
    }

    private void Telepotate()
    {
        if (_enemiesManager is null) return;
        var position = _enemiesManager.GetEnemyPosition(RequireSettings().TeleportateToVisibleZone);
        if (_agent is null || !_agent.Warp(position)) Transform.Position = position;
        if (_playerHealthController is not null) Transform.LookAt(_playerHealthController.Transform);
        TeleportCount++;
        ShowAnimation();
    }

    /// <summary>A hit of <paramref name="damage"/> at <paramref name="hitPoint"/>; at 0 health or below the enemy dies. Hits on a dead enemy are ignored.</summary>
    public void GetDamage(Vector3 hitPoint, float damage, bool isExplode)
    {
        if (_isDeath) return;
        _health -= damage;
        if (_health > 0f)
        {
            ShowDamage(damage);
            _animator?.SetTrigger(_getDamageHash);
            GameSounds.Of(World)?.Hit();
            return;
        }

        if (_agent is not null) _agent.Enabled = false;
        if (_collider is not null) _collider.Enabled = false;
        if (_animator is not null) _animator.Enabled = false;
        _isDeath = true;
        var position = Transform.Position;
        var direction = Vectors.Normalized(position - new Vector3(hitPoint.X, position.Y, hitPoint.Z));
        _bloodSpawer?.SpawnBlood(hitPoint, Transform);
        var impulse = DeathImpulse(direction, isExplode);
        ApplyDeathMaterial();
        _ragdoll?.ActivateRagdoll(impulse);
        ShowDamage(damage);
        GameSounds.Of(World)?.EnemyDeath();
        OnDeath?.Invoke(this);
        StopRoutine(_behaviourRoutine);
        SetMarker(false);
        _removalRoutine = RestartRoutine(_removalRoutine, _removal);
    }

    /// <summary>The push of a killing blow: along <paramref name="direction"/> and up, stronger for explosions.</summary>
    public Vector3 DeathImpulse(Vector3 direction, bool isExplode)
    {
        var settings = RequireSettings();
        float m = isExplode ? settings.DeadExlodeForceMultiplier : settings.DeadHitForceMultiplier;
        return direction * m + Vector3.UnitY * (isExplode ? m : m * 0.5f);
    }

    /// <summary>The removal: frozen after 3 s, sinking from 5 s for 3 s, gone at 8.5 s (game time).</summary>
    private sealed class Removal : RoutineSteps
    {
        private readonly EnemyBehaviour _enemy;

        public Removal(EnemyBehaviour enemy) => _enemy = enemy;

        protected override bool Step(int step, out object? wait)
        {
            var enemy = _enemy;
            var pause = enemy._removalWait;
            wait = pause;
            switch (step)
            {
                case 0:
                    pause.Seconds = 3f;
                    return true;
                case 1:
                    enemy._ragdoll?.SetKinematick();
                    pause.Seconds = 2f;
                    return true;
                case 2:
                    var transform = enemy.Transform;
                    enemy.World.Tweens.Recycled.MoveY(transform, transform.Position.Y - SinkDepth, 3f);
                    pause.Seconds = 3.5f;
                    return true;
            }
            wait = null;
            // Blood stuck to the body goes back to its pool rather than down with the body.
            var attached = enemy._attached;
            attached.Clear();
            enemy.SceneObject.GetComponentsBelow(attached, includeInactive: true);
            for (int i = 0; i < attached.Count; i++) ObjectPool.ReturnOrDestroy(attached[i].SceneObject);
            attached.Clear();
            ObjectPool.ReturnOrDestroy(enemy.SceneObject);
            return false;
        }
    }

    /// <summary>The player has died: the enemy stops where it is and celebrates.</summary>
    public void CompleteLevel()
    {
        StopAllRoutines();
        if (_agent is not null) _agent.IsStopped = true;
        _animator?.SetTrigger(_completeLevelHash);
    }

    /// <summary>Whether the enemy is on screen: its check collider's bounds meet the camera's view. A dead enemy always counts as visible.</summary>
    public bool IsVisible()
    {
        if (_isDeath) return true;
        var camera = _mainCamera;
        if (camera is not { IsAlive: true } || _chekVisibleCollider is null) return true;
        Span<Plane> planes = stackalloc Plane[Frustum.PlaneCount];
        camera.GetFrustumPlanes(planes);
        return Frustum.TestBounds(planes, _chekVisibleCollider.WorldBounds);
    }

    private float DistanceToPlayer() =>
        _playerHealthController is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, _playerHealthController.Transform.Position);

    private void ShowDamage(float damage)
    {
        var numbers = _enemiesManager?.TextDamageManager;
        if (numbers is null || !numbers.IsAlive) return;
        numbers.Show(_enemiesManager!.DamageText(damage), Transform, DamageStyleKey);
    }

    /// <summary>
    /// The text of a hit: "-" and the damage × 100 in general format (1 shows -100, 0.375 shows -37.5),
    /// to two decimals, so a damage that floats cannot hold exactly (0.6) reads -60, not -60.000004.
    /// </summary>
    public static string FormatDamage(float damage) => "-" + MathF.Round(damage * 100f, 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>Room to keep each mesh's own materials while it wears the death material, sized once the meshes are known.</summary>
    private void SizeMaterialSlots()
    {
        if (_ownMaterials.Length == _skinnedMeshRenderers.Length) return;
        _ownMaterials = new Material?[_skinnedMeshRenderers.Length];
        _ownMaterialSets = new Material?[]?[_skinnedMeshRenderers.Length];
        _wornSets = new bool[_skinnedMeshRenderers.Length];
    }

    private void ApplyDeathMaterial()
    {
        var material = _enemiesSettings?.DeathMaterial;
        if (material is null) return;
        SizeMaterialSlots();
        for (int i = 0; i < _skinnedMeshRenderers.Length; i++)
        {
            var renderer = _skinnedMeshRenderers[i];
            if (renderer is null) continue;
            int count = renderer.MaterialCount;
            if (count == 0) continue;
            _ownMaterials[i] = renderer.SharedMaterial;
            if (count == 1)
            {
                // One slot, the rig's case: swapped in place, so a death allocates nothing.
                renderer.SharedMaterial = material;
                continue;
            }
            // Slot by slot into a set kept for the instance's life, so a death allocates nothing here either.
            var set = _ownMaterialSets[i];
            if (set is null || set.Length != count) set = _ownMaterialSets[i] = new Material?[count];
            for (int slot = 0; slot < count; slot++)
            {
                set[slot] = renderer.GetDrawnMaterial(slot);
                renderer.SetSharedMaterial(slot, material);
            }
            _wornSets[i] = true;
        }
        _wearsDeathMaterial = true;
    }

    private void RestoreOwnMaterials()
    {
        if (!_wearsDeathMaterial) return;
        _wearsDeathMaterial = false;
        for (int i = 0; i < _skinnedMeshRenderers.Length && i < _ownMaterials.Length; i++)
        {
            var renderer = _skinnedMeshRenderers[i];
            if (renderer is null) continue;
            if (_wornSets[i] && _ownMaterialSets[i] is { } set)
            {
                for (int slot = 0; slot < set.Length; slot++)
                {
                    renderer.SetSharedMaterial(slot, set[slot]);
                    set[slot] = null;
                }
            }
            else if (renderer.MaterialCount == 1)
            {
                renderer.SharedMaterial = _ownMaterials[i];
            }
            _ownMaterials[i] = null;
            _wornSets[i] = false;
        }
    }

    private void SetRenderers(bool enabled)
    {
        foreach (var renderer in _skinnedMeshRenderers)
        {
            if (renderer is not null) renderer.Enabled = enabled;
        }
    }

    private void SetMarker(bool on)
    {
        _markerWanted = on;
        if (_target is not null) _target.Enabled = on;
    }

    private EnemiesSettings RequireSettings() =>
        _enemiesSettings ?? throw new InvalidOperationException($"The enemy '{Name}' has no EnemiesSettings.");
}
