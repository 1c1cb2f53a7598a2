using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

/// <summary>
/// A bullet: one impulse along the aim, and the first enemy its trigger meets takes the damage and ends
/// it. Piercing (which wins over bouncing) lets it fly on through every enemy; bouncing sends it on
/// toward the nearest other live enemy, or switches it off when there is none.
/// </summary>
public class BulletBehaviour : BaseBulletBehaviour
{
    public override void Activate(Vector3 direction, Transform? parent, bool isPiercing, bool isBouncing)
    {
        Launch(parent, isPiercing, isBouncing);
        _rigidbody?.AddImpulse(direction * _force);
        StartLifetime();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!IsFlying) return;
        var enemy = EnemyOf(other);
        if (enemy is null) return;
        var point = Transform.Position;
        if (_isPiercing)
        {
            Strike(enemy, point);
            return;
        }
        if (_isBouncing)
        {
            Strike(enemy, point);
            BounceFrom(enemy);
            return;
        }
        Deactivate(point, enemy);
    }

    protected override void Deactivate(Vector3 collisionPoint, EnemyBehaviour? enemy)
    {
        if (!IsLive) return;
        if (enemy is not null) Strike(enemy, collisionPoint);
        SwitchOff();
    }

    private void Strike(EnemyBehaviour enemy, Vector3 point)
    {
        enemy.GetDamage(point, _damage, false);
        WeaponSounds.Hit(World, point);
    }
}
