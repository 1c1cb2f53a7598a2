using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Enemies;
using Game.Tests.UI;
using Game.Tests.Weapons;
using Zestra.Effects;

namespace Game.Tests.PickUps;

/// <summary>
/// A fight with pick-ups: the weapon rig's player carrying a pistol and a rifle, with a kinematic body
/// and a trigger capsule (as the player's template has), and a template of every pick-up kind in the pick-up
/// system's settings. Each template has a trigger sphere; the weapon ones a model child that spins. Every
/// probability starts at "never" (int.MaxValue), so a test opens only the chances it is about.
/// </summary>
internal sealed class PickUpRig : IDisposable
{
    public const int Never = int.MaxValue;
    public const float EffectSeconds = 12f;

    private Transform _templates = null!;

    public PickUpRig(Action<PickUpRig>? configure = null)
    {
        Weapons = new WeaponRig(w =>
        {
            W = w;
            w.Gun(global::Weapon.Pistol);
            w.Gun(global::Weapon.Riffle);
            var player = w.F.Player.SceneObject;
            player.AddComponent<RigidBody>().IsKinematic = true;
            var trigger = player.AddComponent<CapsuleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.7f;
            trigger.Height = 1.8f;
            trigger.Center = new Vector3(0f, 0.9f, 0f);
            _templates = w.Test.Inactive("Pick-up Templates").Transform;
            // One enemy far off keeps the first wave from being cleared at once, so no choice opens.
            w.F.FirstWaveEnemy(new Vector3(0f, 0f, 80f), "Far Off");

            Settings = new PickUpSystemSettings
            {
                Name = "TestPickUps",
                HealingPickUpProbability = Never, IncreaseHealthProbability = Never, IncreaseDamageProbability = Never,
                IncreaseAttackFrequencyProbability = Never, NewWeaponProbability = Never, PiercingProbability = Never,
                BouncingProbability = Never, DroneProbability = Never, PickUpProbability = Never,
                HealingTemplate = Stat("Heal", PickUpType.Healing, 4f),
                IncreaseHealthTemplate = Stat("Max Health", PickUpType.IncreaseHealth, 3f),
                IncreaseDamageTemplate = Stat("Damage", PickUpType.IncreaseDamage, 0.25f),
                IncreaseAttackFrequencyTemplate = Stat("Fire Rate", PickUpType.IncreaseAttackFrequency, 0.1f),
                PiercingTemplate = Effect("Piercing", EffectType.Piercing, EffectSeconds),
                BouncingTemplate = Effect("Bouncing", EffectType.Bouncing, EffectSeconds),
                DronePickUpTemplate = Effect("Drone", EffectType.Drone, 0f),
                DroneTemplate = Drone(),
            };
            Settings.WeaponPickUpBehaviours.Add(WeaponTemplate("Pistol", global::Weapon.Pistol));
            Settings.WeaponPickUpBehaviours.Add(WeaponTemplate("Rifle", global::Weapon.Riffle));
            w.F.PickUps.Settings = Settings;
            configure?.Invoke(this);
        });
    }

    public WeaponRig Weapons { get; }
    public WeaponRig W { get; private set; } = null!;
    public FightRig Fight => W.F;
    public World World => W.World;
    public PickUpSystemSettings Settings { get; private set; } = null!;
    public PickUpSystem System => Fight.PickUps;
    public PlayerComponents Player => Fight.Player;
    public RecordingLogSink Log => W.Log;
    public DesktopHaptics Haptics => Assert.IsType<DesktopHaptics>(Zestra.Effects.Haptics.Of(World));

    public void Step(int frames = 1) => Weapons.Step(frames);

    public void Run(float seconds) => Weapons.Run(seconds);

    public PickUpRig Start()
    {
        Weapons.Start();
        return this;
    }

    /// <summary>The pick-ups lying in the world now: the active ones under the system.</summary>
    public List<BasePickUpBehaviour> Lying() => System.SceneObject.GetComponentsBelow<BasePickUpBehaviour>();

    /// <summary>Every pick-up the system has made, lying or gone.</summary>
    public List<BasePickUpBehaviour> Made() => System.SceneObject.GetComponentsBelow<BasePickUpBehaviour>(includeInactive: true);

    private EnemyBehaviour? _victim;

    /// <summary>An enemy's death at <paramref name="position"/>, handed to the system as the enemies manager hands every kill on.</summary>
    public void Kill(Vector3 position)
    {
        _victim ??= Fight.MakeEnemy("Victim", position, _templates);
        _victim.Transform.Position = position;
        System.OnEnemyDeath(_victim);
    }

    /// <summary>Moves the player onto <paramref name="pickUp"/> and runs the physics step that meets it.</summary>
    public void WalkOver(BasePickUpBehaviour pickUp)
    {
        Player.Transform.Position = pickUp.Transform.Position;
        Step(2);
    }

    /// <summary>A copy of <paramref name="template"/> lying at <paramref name="position"/>, as a drop would place it.</summary>
    public T Place<T>(T template, Vector3 position) where T : BasePickUpBehaviour
    {
        var copy = World.Instantiate(template.SceneObject, System.Transform);
        copy.Transform.Position = position;
        return copy.GetComponent<T>()!;
    }

    private SceneObject Template(string name)
    {
        var obj = World.CreateObject(name, _templates);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.8f;
        return obj;
    }

    private static Sprite Icon(string name) => new(name, "icons", new PixelRect(0, 0, 32, 32));

    private void Base(BasePickUpBehaviour pickUp, string name)
    {
        Fields.Set(pickUp, "_sprite", Icon(name));
        Fields.Set(pickUp, "_name", name);
    }

    public PickUpBehaviour Stat(string name, PickUpType type, float value)
    {
        var pickUp = Template(name).AddComponent<PickUpBehaviour>();
        Base(pickUp, name);
        Fields.Set(pickUp, "_type", type);
        Fields.Set(pickUp, "_value", value);
        return pickUp;
    }

    public EffectPicUp Effect(string name, EffectType type, float seconds)
    {
        var pickUp = Template(name).AddComponent<EffectPicUp>();
        Base(pickUp, name);
        Fields.Set(pickUp, "_type", type);
        Fields.Set(pickUp, "_effectDuration", seconds);
        return pickUp;
    }

    public WeaponPickUpBehaviour WeaponTemplate(string name, Weapon weapon)
    {
        var obj = Template(name);
        var body = World.CreateObject("Body", obj.Transform);
        var pickUp = obj.AddComponent<WeaponPickUpBehaviour>();
        Base(pickUp, name);
        Fields.Set(pickUp, "_weapon", weapon);
        Fields.Set(pickUp, "_body", body.Transform);
        return pickUp;
    }

    private DroneBehaviour Drone()
    {
        var drone = World.CreateObject("Drone", _templates).AddComponent<DroneBehaviour>();
        drone.Transform.Position = new Vector3(0f, 3f, 0f);
        return drone;
    }

    public void Dispose() => Weapons.Dispose();
}
