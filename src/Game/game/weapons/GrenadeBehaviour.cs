using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Effects;

/// <summary>
/// A grenade. With an enemy in its line of fire it homes onto it along a raised path; otherwise it is
/// lobbed under gravity. It explodes on an enemy or on ground (a collider tagged "Ground"), damaging
/// every enemy within its radius, and bounces off anything else. Its explosion effect leaves it to play
/// where it went off and comes home before the grenade is used again.
/// </summary>
public class GrenadeBehaviour : BaseBulletBehaviour
{
    public const string GroundTag = "Ground";

    /// <summary>Radius of the sphere cast that looks for an enemy in the line of fire.</summary>
    public const float SeekRadius = 1f;

    /// <summary>Seconds of game time the explosion effect plays before it comes home.</summary>
    public const float ExplosionDuration = 2f;

    [Authored] private float _radius = 0f;
    [Authored] private ParticleSystem? _explodeFX = null;
    [Authored] private float _upMultiplier = 2f;
    [Authored] private float _shotDuration = 1f;
    [Authored] private Curve _pathCurve = new(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f));
    /// <summary>The camera shake of the explosion.</summary>
    [Authored] private EffectsManager.CameraImpulseType _explodeImpulse = EffectsManager.CameraImpulseType.Heavy;

    private readonly List<Collider> _overlaps = new();
    private Transform? _homingTarget;
    private Vector3 _homingStart;
    private float _homingElapsed;
    private int _homingFrame = -1;
    private bool _fxOut;
    private Vector3 _fxLocalPosition;
    private Quaternion _fxLocalRotation = Quaternion.Identity;

    public float Radius => _radius;

    /// <summary>The effects manager that shakes the camera when the grenade explodes; given by the launcher.</summary>
    public EffectsManager? Effects { get; set; }

    /// <summary>On its homing flight.</summary>
    public bool IsHoming => _homingTarget is not null;

    /// <summary>The explosion effect is out playing where the grenade went off.</summary>
    public bool IsExplosionPlaying => _fxOut;

    public override void Validate(ContentIssues issues)
    {
        base.Validate(issues);
        if (!(_radius > 0f)) issues.Report(nameof(_radius), "a grenade needs an explosion radius above 0");
        if (_explodeFX is null) issues.Report(nameof(_explodeFX), "a grenade needs its explosion effect (a particle system below it)");
        if (_explodeFX.SceneObject == SceneObject || !_explodeFX.Transform.IsChildOf(Transform))
            issues.Report(nameof(_explodeFX), "the explosion effect must be on a child of the grenade, so it can be left where the grenade went off");
        if (!(_shotDuration > 0f)) issues.Report(nameof(_shotDuration), "a homing flight must last more than 0 seconds");
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_explodeFX is null) return;
        _fxLocalPosition = _explodeFX.Transform.LocalPosition;
        _fxLocalRotation = _explodeFX.Transform.LocalRotation;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        _homingTarget = null;
        if (!_fxOut) _explodeFX?.Stop(clear: true);
    }

    public override void Activate(Vector3 direction, Transform? parent, bool isPiercing, bool isBouncing)
    {
        // Piercing and bouncing never apply to grenades.
        Launch(parent, false, false);
        var body = _rigidbody;
        if (World.Physics.SphereCast(Transform.Position, SeekRadius, direction, out var hit)
            && hit.Collider.SceneObject.GetComponent<EnemyBehaviour>() is { } enemy)
        {
            if (body is not null) body.UseGravity = false;
            _homingTarget = enemy.Transform;
            _homingStart = Transform.Position;
            _homingElapsed = 0f;
            _homingFrame = -1;
            HomingStep();
        }
        else
        {
            if (body is not null)
            {
                body.UseGravity = true;
                body.AddImpulse(direction * _force + Vector3.UnitY * _upMultiplier);
            }
        }
        StartLifetime();
    }

    protected override void OnFrame() => HomingStep();

    /// <summary>One frame of the homing flight: a fraction of the way to where the target is now, raised by the path curve.</summary>
    private void HomingStep()
    {
        var target = _homingTarget;
        if (target is null) return;
        int frame = World.Time.FrameCount;
        if (_homingFrame == frame) return;
        _homingFrame = frame;
        // A target destroyed in flight ends the flight as its time running out would.
        if (!target.SceneObject.IsAlive || _homingElapsed >= _shotDuration)
        {
            EndHoming();
            return;
        }
        _homingElapsed += World.Time.Delta;
        float f = _homingElapsed / _shotDuration;
        float h = _pathCurve.Evaluate(f);
        Transform.Position = Vector3.Lerp(_homingStart, target.Position, Math.Clamp(f, 0f, 1f)) + Vector3.UnitY * h;
    }

    private void EndHoming()
    {
        _homingTarget = null;
        if (_rigidbody is not null) _rigidbody.UseGravity = true;
    }

    protected override void OnContactBegan(Contact contact)
    {
        if (!IsFlying) return;
        var enemy = EnemyOf(contact);
        if (enemy is not null || contact.Collider.SceneObject.CompareTag(GroundTag)) Deactivate(contact.Point, enemy);
    }

    /// <summary>The explosion: the effect is left playing where it went off, and every enemy within the radius takes the damage.</summary>
    protected override void Deactivate(Vector3 collisionPoint, EnemyBehaviour? enemy)
    {
        if (!IsLive) return;
        var position = Transform.Position;
        var fx = _explodeFX;
        if (fx is { IsAlive: true })
        {
            fx.Transform.SetParent(Transform.Parent, keepWorld: true);
            fx.Play();
            _fxOut = true;
        }
        _overlaps.Clear();
        World.Physics.OverlapSphere(position, _radius, _overlaps);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var hit = _overlaps[i].SceneObject.GetComponent<EnemyBehaviour>();
            hit?.GetDamage(collisionPoint, _damage, true);
        }
        _overlaps.Clear();
        Effects?.ShakeCamera(_explodeImpulse);
        WeaponSounds.Explosion(World, position);
        SwitchOff(_fxOut ? MathF.Max(RemoveDelay, ExplosionDuration) : RemoveDelay);
    }

    private protected override void OnSwitchedOff()
    {
        _homingTarget = null;
    }

    private protected override void OnRemoving() => BringEffectHome();

    private void BringEffectHome()
    {
        if (!_fxOut) return;
        _fxOut = false;
        var fx = _explodeFX;
        if (fx is not { IsAlive: true }) return;
        fx.Stop(clear: true);
        fx.Transform.SetParent(Transform, keepWorld: false);
        fx.Transform.LocalPosition = _fxLocalPosition;
        fx.Transform.LocalRotation = _fxLocalRotation;
    }
}
