using System.Numerics;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// Keeps the fight's air full: while the player's own weapon fires at its target, this tops the projectiles
/// in flight up to <see cref="InFlight"/> with more of the carried weapons' own projectiles (bullets and
/// grenades by turns), launched from the current weapon's muzzle at enemies of the crowd. They are the real
/// projectiles, taken from a pool per template, so their hits, explosions, blood, numbers and coins are the
/// game's own.
/// </summary>
public sealed class FightVolley : Behaviour
{
    /// <summary>At most this many are launched in a frame, so the volley builds up as a weapon's fire would.</summary>
    private const int LaunchesPerFrame = 8;

    /// <summary>Instances each pool may keep parked, per projectile kept in flight.</summary>
    private const int ParkedPerInFlight = 4;

    /// <summary>Instances each pool makes before the fight, per projectile kept in flight.</summary>
    private const int PrewarmedPerInFlight = 3;

    private ObjectPool[] _pools = Array.Empty<ObjectPool>();
    private float[] _damages = Array.Empty<float>();
    private PlayerAttackController? _attack;
    private Transform? _container;
    private int _next;
    private int _aim;

    public int InFlight { get; set; } = 100;

    /// <summary>What each of the volley's projectiles deals to what it hits (a grenade: to everything in its radius).</summary>
    public float Damage { get; set; } = 1f;

    public FightSpawner? Spawner { get; set; }

    /// <summary>Projectiles flying at the end of the last frame, the weapon's own included.</summary>
    public int Flying { get; private set; }

    public int Launched { get; private set; }

    protected override void OnActivated()
    {
        _attack = World.Scenes.FindFirst<PlayerComponents>()?.AttackController;
        _container = _attack?.BulletsContainer;
        if (_attack is null || _container is null || _pools.Length > 0) return;
        var pools = new List<ObjectPool>();
        var damages = new List<float>();
        foreach (var weapon in _attack.Weapons)
        {
            if (weapon.BulletTemplate is not { } template) continue;
            // Room for what is out at once: a grenade that went off waits two seconds before it comes back, so
            // a smaller pool would destroy returns and make new ones all through the fight.
            pools.Add(new ObjectPool(template.SceneObject, InFlight * ParkedPerInFlight, _container));
            damages.Add(Damage);
        }
        _pools = pools.ToArray();
        // Made now rather than while measuring: the flying ones and those that went off or struck and wait
        // to come back (a grenade two seconds) reach some three times the flying count at the volley's peaks.
        foreach (var pool in _pools) pool.Prewarm(InFlight * PrewarmedPerInFlight);
        // And the delayed call each of them has pending while out.
        World.Tweens.Recycled.AddDelayedCalls(_pools.Length * InFlight * PrewarmedPerInFlight);
        _damages = damages.ToArray();
    }

    protected override void OnFrame()
    {
        if (_attack?.CurrentWeapon?.BulletSpawnPoint is not { } muzzle || _container is null || Spawner is null || _pools.Length == 0) return;
        int flying = 0;
        for (int i = 0; i < _container.ChildCount; i++)
        {
            if (_container.GetChild(i).SceneObject.GetComponent<BaseBulletBehaviour>() is { IsFlying: true }) flying++;
        }

        for (int n = 0; n < LaunchesPerFrame && flying < InFlight && Spawner.Alive > 0; n++)
        {
            var enemy = Spawner.AliveAt(_aim++ % Spawner.Alive);
            var from = muzzle.Position;
            var to = enemy.Transform.Position;
            to.Y = from.Y;
            var direction = Vectors.Normalized(to - from);
            int which = _next++ % _pools.Length;
            var obj = _pools[which].Take(from, Quaternion.Identity, _container);
            if (!obj.IsSelfActive) obj.SetActive(true);
            var bullet = obj.GetComponent<BaseBulletBehaviour>()!;
            bullet.Init(_damages[which]);
            bullet.Activate(direction, _container, false, false);
            Launched++;
            flying++;
        }
        Flying = flying;
    }
}
