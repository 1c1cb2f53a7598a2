using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

/// <summary>
/// The thrown weapon's projectile: held in the hand without its trail, then thrown spinning with the
/// trail on. A plain knife ends on the first enemy it meets; a piercing one flies on through every enemy,
/// and when it also bounces it turns toward the nearest other live enemy after each. Bouncing alone
/// changes nothing: a knife must pierce to come out of an enemy again.
/// </summary>
public class KnifeBehaviour : BaseBulletBehaviour
{
    /// <summary>Seconds of game time to turn into the flight pose after the throw.</summary>
    public const float FlightPoseDuration = 0.5f;

    [Authored] private Transform? _body = null;
    [Authored] private TrailRenderer? _trailRenderer = null;
    [Authored] private Vector3 _activeDefaultRotation = Vector3.Zero;
    [Authored] private Vector3 _rotatePerStep = new(0f, 0f, 1f);

    private ValueTween<Quaternion>? _poseTween;
    private bool _spinning;

    public TrailRenderer? Trail => _trailRenderer;

    /// <summary>Spinning in flight.</summary>
    public bool IsSpinning => _spinning;

    public override void Validate(ContentIssues issues)
    {
        base.Validate(issues);
        if (_body is null) issues.Report(nameof(_body), "a thrown knife needs its visible blade to spin");
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        _spinning = false;
        if (_trailRenderer is not null)
        {
            _trailRenderer.Enabled = false;
            _trailRenderer.Clear();
        }
    }

    public override void Activate(Vector3 direction, Transform? parent, bool isPiercing, bool isBouncing)
    {
        Launch(parent, isPiercing, isBouncing);
        if (_trailRenderer is not null)
        {
            _trailRenderer.Clear();
            _trailRenderer.Enabled = true;
        }
        _rigidbody?.AddImpulse(direction * _force);
        StartLifetime();
        TurnToFlightPose();
        _spinning = true;
    }

    private void TurnToFlightPose()
    {
        var end = Rotations.Euler(_activeDefaultRotation);
        if (_poseTween is { IsActive: true })
        {
            _poseTween.ChangeStartValue(Transform.LocalRotation).ChangeEndValue(end, FlightPoseDuration).Restart();
            return;
        }
        _poseTween = NewPoseTween(end);
    }

    // Apart from the reuse above: a lambda's captured local there would make its closure at every throw.
    private ValueTween<Quaternion> NewPoseTween(Quaternion end)
    {
        var transform = Transform;
        return World.Tweens.To(() => transform.LocalRotation, v => transform.LocalRotation = v, end, FlightPoseDuration)
            .SetAutoKill(false).SetTarget(this);
    }

    protected override void OnFrame()
    {
        if (!_spinning || _body is null) return;
        // A per-frame amount, not per second.
        _body.LocalEuler += _rotatePerStep;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!IsFlying) return;
        var enemy = EnemyOf(other);
        if (enemy is null) return;
        var point = Transform.Position;
        if (!_isPiercing)
        {
            Deactivate(point, enemy);
            return;
        }
        Strike(enemy, point);
        if (_isBouncing) BounceFrom(enemy);
    }

    protected override void Deactivate(Vector3 collisionPoint, EnemyBehaviour? enemy)
    {
        if (!IsLive) return;
        if (enemy is not null) Strike(enemy, collisionPoint);
        SwitchOff();
    }

    private protected override void OnSwitchedOff()
    {
        _spinning = false;
        _poseTween?.Pause();
    }

    private void Strike(EnemyBehaviour enemy, Vector3 point)
    {
        enemy.GetDamage(point, _damage, false);
        WeaponSounds.Hit(World, point);
    }
}
