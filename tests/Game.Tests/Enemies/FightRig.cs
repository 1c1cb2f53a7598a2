using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Effects;
using Game.Tests.Hud;
using Game.Tests.UI;
using Zestra.Core;
using Zestra.Effects;
using Zestra.Platform;

namespace Game.Tests.Enemies;

/// <summary>
/// A level built in code on top of the effects layer and the HUD: the player (root with agent, attack,
/// move and health controllers, the aim body as a child), the enemies manager with its first wave, the
/// pick-up system, the blood spawner and the damage numbers, wired as the installers wire them. The main
/// camera looks down at the origin from (0, 15, −10), so enemies near the origin are on screen and those
/// 40 m to the side are not. There is no navigation surface: agents keep their destinations but stand,
/// so distances stay where a test puts them.
/// </summary>
internal sealed class FightRig : IDisposable
{
    public static readonly AnimationGraph EnemyGraph = new AnimationGraph.Builder("Enemy")
        .Trigger("GetDamage").Bool("IsAttack").Trigger("Attack").Trigger("CompleteLevel").Trigger("Move").Float("SpeedMultiplier", 1f)
        .State("Idle", null)
        .Build();

    /// <param name="groundHalfSize">When set, a flat walkable square of that half size is baked around the origin, so agents really walk.</param>
    /// <param name="developmentBuild">Whether development-only controls are live.</param>
    public FightRig(Action<FightRig>? configure = null, float? groundHalfSize = null, bool developmentBuild = false)
    {
        Effects = new EffectsRig(developmentBuild: developmentBuild);
        Hud = new HudRig(Effects.UI);
        JoystickFace();
        Hud.Activate();
        if (groundHalfSize is { } half)
        {
            World.Navigation.Bake(new NavBakeSettings
            {
                Area = new Bounds(Vector3.Zero, new Vector3(half, 1f, half)),
                GroundHeight = 0f,
                IncludeScenes = false,
            });
        }
        Haptics = Test.Inactive("Haptics").AddComponent<HapticManager>();
        Haptics.SceneObject.SetActive(true);

        EnemiesSettings = new EnemiesSettings { Name = "TestEnemies" };
        EnemiesSettings.LevelDatas.Add(new EnemyLevelData { Level = 1, Scale = 1f, Health = 3f, Damage = 2f });
        EnemiesSettings.LevelDatas.Add(new EnemyLevelData { Level = 2, Scale = 1.5f, Health = 10f, Damage = 4f });
        SpawnSettings = new EnemiesSpawnSettings { Name = "TestSpawn", SpawnRadius = 15f, MinDistanceToPlayer = 5f };
        MoveSettings = new PlayerMoveSettings();
        AimSettings = new PlayerAimSettings();
        BloodSettings = new BloodSettings();

        Bullets = Test.Inactive("Bullets").AddComponent<BulletsContainerMarker>();
        var player = Test.Inactive("Player");
        PlayerAgent = player.AddComponent<NavAgent>();
        Attack = player.AddComponent<PlayerAttackController>();
        Move = player.AddComponent<PlayerMoveController>();
        Health = player.AddComponent<PlayerHealthController>();
        Player = player.AddComponent<PlayerComponents>();
        var aim = World.CreateObject("Aim", player.Transform);
        aim.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Aim = aim.AddComponent<PlayerAimController>();
        Fields.Set(Move, "_agent", PlayerAgent);
        Fields.Set(Move, "_moveSettings", MoveSettings);
        Fields.Set(Aim, "_aimSettings", AimSettings);
        Player.CollectComponets();

        PickUps = Test.Inactive("PickUps").AddComponent<PickUpSystem>();
        Blood = Test.Inactive("Blood").AddComponent<BloodSpawer>();
        Fields.Set(Blood, "_settings", BloodSettings);
        Numbers = Test.Inactive("DamageNumbers").AddComponent<DamageNumbers>();
        Manager = Test.Inactive("Enemies").AddComponent<EnemiesManager>();
        Fields.Set(Manager, "_enemiesSpawnSettings", SpawnSettings);

        configure?.Invoke(this);

        Attack.Construct(Bullets);
        Player.Construct(LevelManager, Hud.Hub, Haptics, Effects.Effects, Manager, PickUps);
        Manager.Construct(Player, LevelManager, PickUps, Blood, Hud.Hub, Effects.Effects, Hud.Coins, Haptics, Numbers);
        foreach (var c in new Component[] { Bullets, PickUps, Blood, Numbers, Player, Manager }) c.SceneObject.SetActive(true);
        Step();
    }

    public EffectsRig Effects { get; }
    public HudRig Hud { get; }
    public GameTestWorld Test => Effects.UI.Test;
    public World World => Effects.World;
    public LevelManager LevelManager => Effects.UI.LevelManager;
    public Camera Camera => Effects.Camera;
    public HapticManager Haptics { get; }
    public EnemiesSettings EnemiesSettings { get; }
    public EnemiesSpawnSettings SpawnSettings { get; }
    public PlayerMoveSettings MoveSettings { get; }
    public PlayerAimSettings AimSettings { get; }
    public BloodSettings BloodSettings { get; }
    public BulletsContainerMarker Bullets { get; }
    public PlayerComponents Player { get; }
    public NavAgent PlayerAgent { get; }
    public PlayerAttackController Attack { get; }
    public PlayerMoveController Move { get; }
    public PlayerHealthController Health { get; }
    public PlayerAimController Aim { get; }
    public PickUpSystem PickUps { get; }
    public BloodSpawer Blood { get; }
    public DamageNumbers Numbers { get; }
    public EnemiesManager Manager { get; }

    // ---- joystick ----

    private readonly PointerData _pointer = new();
    private RectTransform? _background;

    /// <summary>Background radius in screen pixels (the canvas is at its reference size, so units are pixels).</summary>
    public const float JoystickRadius = 100f;

    private void JoystickFace()
    {
        var stick = Hud.Joystick;
        _background = World.CreateObject("Background", stick.Transform).AddComponent<RectTransform>();
        _background.SetAnchors(Vector2.Zero, Vector2.Zero);
        _background.SizeDelta = new Vector2(JoystickRadius * 2f, JoystickRadius * 2f);
        _background.AnchoredPosition = new Vector2(300f, 300f);
        var handle = World.CreateObject("Handle", _background.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = new Vector2(60f, 60f);
        stick.Background = _background;
        stick.Handle = handle;
    }

    private Vector2 JoystickCentre
    {
        get
        {
            _ = _background!.Rect;
            var p = _background.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>A pointer press on the joystick's centre (which, on this fixed kind, reports no axes yet).</summary>
    public void JoystickPress()
    {
        _pointer.Position = _pointer.PressPosition = JoystickCentre;
        ((IPointerPressHandler)Hud.Joystick).OnPointerPress(_pointer);
    }

    /// <summary>A drag to where the axes read <paramref name="axes"/>.</summary>
    public void JoystickDrag(Vector2 axes)
    {
        _pointer.Position = JoystickCentre + axes * JoystickRadius;
        ((IDragHandler)Hud.Joystick).OnDrag(_pointer);
    }

    public void JoystickRelease()
    {
        ((IPointerReleaseHandler)Hud.Joystick).OnPointerRelease(_pointer);
    }

    /// <summary>Press, then two drags to <paramref name="axes"/>: the fixed kind reports the axes a drag found only at the next one.</summary>
    public void JoystickHold(Vector2 axes)
    {
        JoystickPress();
        JoystickDrag(axes);
        JoystickDrag(axes);
    }

    /// <summary>A point on screen near the player and one far off screen to the side.</summary>
    public static readonly Vector3 OnScreen = new(0f, 0f, 3f);
    public static readonly Vector3 OffScreen = new(40f, 0f, 0f);

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>Steps for <paramref name="seconds"/> of game time at 60 frames a second.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>An enemy of the first wave, stored in the manager's list like an authored one; call while configuring.</summary>
    public EnemyBehaviour FirstWaveEnemy(Vector3 position, string name = "Enemy")
    {
        var enemy = MakeEnemy(name, position, Manager.Transform);
        Fields.Get<List<EnemyBehaviour>>(Manager, "_enemies").Add(enemy);
        enemy.SceneObject.SetActive(true);
        return enemy;
    }

    private SceneObject? _templates;

    /// <summary>
    /// A template for the wave settings: an enemy that is active itself but kept under an inactive holder,
    /// as content keeps its templates, so it never runs and its copies start active.
    /// </summary>
    public EnemyBehaviour EnemyTemplate(string name = "Walker")
    {
        _templates ??= Test.Inactive("Templates");
        var enemy = MakeEnemy(name, Vector3.Zero, _templates.Transform);
        enemy.SceneObject.SetActive(true);
        return enemy;
    }

    /// <summary>Adds a wave to the spawn settings: from wave <paramref name="number"/>, these kinds, counts and levels.</summary>
    public WaveData AddWave(int number, params (EnemyBehaviour Template, int Count, int Level)[] enemies)
    {
        var wave = new WaveData { WaveNumber = number };
        foreach (var (template, count, level) in enemies) wave.Enemies.Add(new WaveEnemy { EnemyTemplate = template, Count = count, Level = level });
        SpawnSettings.WaveDatas.Add(wave);
        return wave;
    }

    /// <summary>Kills every living enemy of the current wave.</summary>
    public void KillWave()
    {
        var living = new List<EnemyBehaviour>(Manager.Enemies);
        foreach (var enemy in living) enemy.GetDamage(enemy.Transform.Position, 100f, false);
    }

    /// <summary>An enemy made in the middle of a fight: initialised at <paramref name="level"/> without a pop-in and chasing.</summary>
    public EnemyBehaviour ActiveEnemy(Vector3 position, int level = 1, string name = "Enemy")
    {
        var enemy = MakeEnemy(name, position, Manager.Transform);
        enemy.SceneObject.SetActive(true);
        enemy.Init(Health, Camera, Blood, false, Manager, level);
        enemy.Activate();
        return enemy;
    }

    /// <summary>
    /// An enemy: root with agent (stopping distance 1.5), hit collider and behaviour; a model child with the
    /// animation controller, event listener, marker, ragdoll and one skinned mesh; two bones (hips 2 kg at
    /// 1 m, head 1 kg 0.7 m above) with bodies and colliders. The hit collider also decides visibility.
    /// </summary>
    public EnemyBehaviour MakeEnemy(string name, Vector3 position, Transform? parent = null)
    {
        var root = World.CreateObject(name, parent);
        root.SetActive(false);
        root.Transform.Position = position;
        var agent = root.AddComponent<NavAgent>();
        agent.StoppingDistance = 1.5f;
        var hit = root.AddComponent<BoxCollider>();
        hit.Size = new Vector3(0.8f, 2f, 0.8f);
        hit.Center = new Vector3(0f, 1f, 0f);
        var enemy = root.AddComponent<EnemyBehaviour>();

        var model = World.CreateObject("Model", root.Transform);
        var animator = model.AddComponent<AnimationController>();
        animator.Graph = EnemyGraph;
        Fields.Set(model.AddComponent<AnimatorEventListener>(), "_enemy", enemy);
        model.AddComponent<OffScreenMarker>();
        var ragdoll = model.AddComponent<RagdollBehaviour>();
        var skin = model.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterials = new Material?[] { new Material(), new Material() };

        var hips = World.CreateObject("Hips", model.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var hipsBody = hips.AddComponent<RigidBody>();
        hipsBody.Mass = 2f;
        hips.AddComponent<SphereCollider>().Radius = 0.25f;
        var head = World.CreateObject("Head", hips.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        head.AddComponent<RigidBody>().Mass = 1f;
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        Fields.Set(ragdoll, "_ragdollParentBone", hips.Transform);
        Fields.Set(ragdoll, "_deactivateRagdollOnEnable", true);
        ragdoll.CollectRagdollParts();

        enemy.CollectComponets();
        Fields.Set(enemy, "_chekVisibleCollider", hit);
        Fields.Set(enemy, "_enemiesSettings", EnemiesSettings);
        return enemy;
    }

    /// <summary>Turns the camera away from the arena (nothing on screen) or back to it.</summary>
    public void LookAway(bool away)
    {
        var t = Camera.Transform;
        t.Rotation = away ? Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ) : Rotations.LookRotation(-t.Position);
    }

    public void Dispose() => Effects.Dispose();
}
