using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Enemies;
using Game.Tests.UI;

namespace Game.Tests.Weapons;

/// <summary>A gun whose recoil a test can start by hand.</summary>
internal sealed class TestGun : GunBehaviour
{
    public void Recoil() => AnimateRecoil(null, null);
}

/// <summary>
/// The fight rig with weapons built in code: a weapon holder on the player (1 m up), each weapon's body
/// under it with a muzzle half a metre ahead, projectile and effect templates made here, and a ground
/// box tagged "Ground" whose top is at height 0. Weapons are added while configuring, in the order the
/// player carries them.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    public static readonly Vector3 RecoilPosition = new(0f, 0f, -0.2f);
    public static readonly Vector3 RecoilRotation = new(-20f, 0f, 0f);

    private FightRig? _fight;
    private Transform? _templates;

    public WeaponRig(Action<WeaponRig>? configure = null)
    {
        Fight = new FightRig(r =>
        {
            _fight = r;
            Holder = World.CreateObject("Holder", r.Player.Transform).Transform;
            Holder.LocalPosition = new Vector3(0f, 1f, 0f);
            var ground = World.CreateObject("Ground");
            ground.Tag = "Ground";
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            Ground = ground;
            configure?.Invoke(this);
        });
    }

    public FightRig Fight { get; }
    /// <summary>The fight rig, also while it is still being configured.</summary>
    public FightRig F => _fight ?? Fight;
    public World World => F.World;
    public GameTestWorld Test => F.Test;
    public PlayerAttackController Attack => F.Attack;
    public Transform Holder { get; private set; } = null!;
    public SceneObject Ground { get; private set; } = null!;
    public RecordingLogSink Log => Test.Sink;

    public void Step(int frames = 1) => Fight.Step(frames);

    public void Run(float seconds) => Fight.Run(seconds);

    /// <summary>Level start: aiming and the current weapon begin.</summary>
    public WeaponRig Start()
    {
        Fight.LevelManager.StartLevel();
        Step();
        return this;
    }

    // ---- templates ----

    /// <summary>A template object: active itself, under an inactive holder, as templates wait outside play.</summary>
    private SceneObject Template(string name)
    {
        _templates ??= Test.Inactive("Templates").Transform;
        return World.CreateObject(name, _templates);
    }

    /// <summary>A projectile template: a kinematic body without gravity and a trigger sphere (or a solid one).</summary>
    public T Projectile<T>(string name, float force = 20f, float lifeTime = 3f, bool trigger = true, float radius = 0.1f) where T : BaseBulletBehaviour, new()
    {
        var obj = Template(name);
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.IsTrigger = trigger;
        var projectile = obj.AddComponent<T>();
        Fields.Set(projectile, "_rigidbody", body);
        Fields.Set(projectile, "_force", force);
        Fields.Set(projectile, "_lifeTime", lifeTime);
        return projectile;
    }

    public BulletBehaviour Bullet(float force = 20f, float lifeTime = 3f) => Projectile<BulletBehaviour>("Bullet", force, lifeTime);

    /// <summary>A grenade: a solid sphere with an explosion effect on a child.</summary>
    public GrenadeBehaviour Grenade(float radius = 3f, float force = 8f, float lifeTime = 3f)
    {
        var grenade = Projectile<GrenadeBehaviour>("Grenade", force, lifeTime, trigger: false, radius: 0.2f);
        var fx = World.CreateObject("Explosion", grenade.Transform).AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        Fields.Set(grenade, "_explodeFX", fx);
        Fields.Set(grenade, "_radius", radius);
        return grenade;
    }

    /// <summary>A knife: a trigger with a spinning blade and a trail.</summary>
    public KnifeBehaviour Knife(float force = 20f, float lifeTime = 3f)
    {
        var knife = Projectile<KnifeBehaviour>("Knife", force, lifeTime);
        var blade = World.CreateObject("Blade", knife.Transform);
        Fields.Set(knife, "_body", blade.Transform);
        Fields.Set(knife, "_trailRenderer", knife.SceneObject.AddComponent<TrailRenderer>());
        Fields.Set(knife, "_activeDefaultRotation", new Vector3(90f, 0f, 0f));
        return knife;
    }

    /// <summary>A particle effect template (a muzzle flash, a shell).</summary>
    public ParticleSystem Effect(string name)
    {
        var fx = Template(name).AddComponent<ParticleSystem>();
        fx.Looping = false;
        return fx;
    }

    // ---- weapons ----

    private T Weapon<T>(Weapon kind, BaseBulletBehaviour? template, float damage, float period) where T : BaseWeaponController, new()
    {
        var body = World.CreateObject(kind + "Body", Holder);
        var muzzle = World.CreateObject("Muzzle", body.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var weapon = Attack.SceneObject.AddComponent<T>();
        Fields.Set(weapon, "_weapon", kind);
        Fields.Set(weapon, "_bulletTemplate", template);
        Fields.Set(weapon, "_weaponBody", body);
        Fields.Set(weapon, "_bulletSpawnPoint", muzzle.Transform);
        Fields.Set(weapon, "_damage", damage);
        Fields.Set(weapon, "_attackFrequency", period);
        Fields.Set(weapon, "_tagetGunPosition", RecoilPosition);
        Fields.Set(weapon, "_tagetGunRotation", RecoilRotation);
        Fields.Set(weapon, "_icon", new Sprite(kind.ToString(), "icons", new PixelRect(0, 0, 32, 32)));
        Fields.Get<List<BaseWeaponController>>(Attack, "_weapons").Add(weapon);
        return weapon;
    }

    public TestGun Gun(Weapon kind = global::Weapon.Pistol, float damage = 1f, float period = 0.5f, int ammo = 12, float reload = 2f,
        BaseBulletBehaviour? template = null)
    {
        var gun = Weapon<TestGun>(kind, template ?? Bullet(), damage, period);
        Fields.Set(gun, "_ammoCount", ammo);
        Fields.Set(gun, "_rechargeDuration", reload);
        var slide = World.CreateObject("Slide", gun.WeaponBody!.Transform);
        Fields.Set(gun, "_slide", slide.Transform);
        Fields.Set(gun, "_tagetSlidePosition", new Vector3(0f, 0f, -0.1f));
        Fields.Set(gun, "_shootFX", Effect("MuzzleFlash"));
        Fields.Set(gun, "_shootFXSpawnPoint", gun.BulletSpawnPoint);
        Fields.Set(gun, "_sleeveFX", Effect("Shell"));
        Fields.Set(gun, "_sleeveFXSpawnPoint", slide.Transform);
        return gun;
    }

    public GrenadeLauncherBehaviour Launcher(float damage = 2f, float period = 0.5f, int ammo = 12, float reload = 2f, GrenadeBehaviour? template = null)
    {
        var launcher = Weapon<GrenadeLauncherBehaviour>(global::Weapon.GrenageLauncher, template ?? Grenade(), damage, period);
        Fields.Set(launcher, "_ammoCount", ammo);
        Fields.Set(launcher, "_rechargeDuration", reload);
        Fields.Set(launcher, "_shootFXTemplate", Effect("LauncherFlash"));
        return launcher;
    }

    public ThrownWeaponBehaviour Thrower(float damage = 1f, float period = 1f, KnifeBehaviour? template = null) =>
        Weapon<ThrownWeaponBehaviour>(global::Weapon.Knife, template ?? Knife(), damage, period);

    // ---- enemies ----

    /// <summary>An enemy of the first wave (on screen in front of the player by default); level 2 has 10 health.</summary>
    public EnemyBehaviour Enemy(Vector3 position, string name = "Enemy") => F.FirstWaveEnemy(position, name);

    /// <summary>An enemy that joins in the middle of the fight.</summary>
    public EnemyBehaviour ActiveEnemy(Vector3 position, int level = 2, string name = "Enemy") => F.ActiveEnemy(position, level, name);

    /// <summary>Back in its pool, waiting to be taken again.</summary>
    public static bool IsParked(SceneObject obj) => obj.Pool?.Root is { } root && obj.Transform.Parent == root.Transform;

    public void Dispose() => Fight.Dispose();
}
