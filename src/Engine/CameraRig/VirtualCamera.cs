using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.CameraRig;

/// <summary>
/// Places a <see cref="Camera"/> (the world's main camera unless <see cref="TargetCamera"/> is set)
/// after each frame, once everything has moved: its order puts it after ordinary behaviours and after
/// the followers its target may be (<see cref="FrameOrderAttribute.Camera"/>).
/// <para>Position: the <see cref="Follow"/> target's position plus <see cref="FollowOffset"/> (world
/// axes), approached per axis with <see cref="Damping"/>: the seconds in which the camera closes 99% of
/// a gap, 0 for a rigid follow. Without a follow target the goal is this object's own position.
/// Rotation: toward the <see cref="LookAt"/> target (plus <see cref="LookAtOffset"/>), damped by
/// <see cref="LookAtDamping"/>; without one, this object's own rotation. The first placement after
/// activation, or after <see cref="Snap"/>, jumps straight to the goal.</para>
/// <para>On top of that pose come the hand-held sway of a <see cref="CameraNoise"/> and the shakes felt
/// by an <see cref="ImpulseListener"/> on the same object. This object's own transform follows the
/// damped pose (without sway or shake). When several virtual cameras place one camera in a frame,
/// the highest <see cref="Priority"/> wins (on a tie, the one that runs last). Everything runs in game
/// time.</para>
/// </summary>
[FrameOrder(FrameOrderAttribute.Camera)]
public sealed class VirtualCamera : Behaviour
{
    // ln(100): the damping constant that leaves 1% of a gap after the damping time.
    private const float CloseRate = 4.6051702f;

    [Authored] private Transform? _follow;
    [Authored] private Transform? _lookAt;
    [Authored] private Vector3 _followOffset = new(0f, 15f, -9f);
    [Authored] private Vector3 _damping = new(0.45f, 0.45f, 0.45f);
    [Authored] private Vector3 _lookAtOffset;
    [Authored] private float _lookAtDamping;
    [Authored] private int _priority = 10;
    [Authored] private Camera? _targetCamera;

    private Camera? _mainCamera;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _placed;

    public Transform? Follow
    {
        get => _follow;
        set => _follow = value;
    }

    public Transform? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    /// <summary>Where the camera sits relative to the follow target, in world axes (metres).</summary>
    public Vector3 FollowOffset
    {
        get => _followOffset;
        set => _followOffset = value;
    }

    /// <summary>Seconds to close 99% of a gap along world X, Y and Z; 0 is rigid.</summary>
    public Vector3 Damping
    {
        get => _damping;
        set => _damping = Vector3.Max(value, Vector3.Zero);
    }

    /// <summary>Sets the same damping on every axis.</summary>
    public void SetDamping(float seconds) => Damping = new Vector3(seconds);

    /// <summary>Added to the look-at target's position (world axes).</summary>
    public Vector3 LookAtOffset
    {
        get => _lookAtOffset;
        set => _lookAtOffset = value;
    }

    /// <summary>Seconds to close 99% of a turn toward the look-at target; 0 is rigid.</summary>
    public float LookAtDamping
    {
        get => _lookAtDamping;
        set => _lookAtDamping = MathF.Max(0f, value);
    }

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    /// <summary>The camera to place; null places the world's main camera.</summary>
    public Camera? TargetCamera
    {
        get => _targetCamera;
        set => _targetCamera = value;
    }

    /// <summary>The damped position, before sway and shake.</summary>
    public Vector3 RigPosition => _position;

    /// <summary>The damped rotation, before sway.</summary>
    public Quaternion RigRotation => _rotation;

    /// <summary>Makes the next placement jump to the goal, as after a teleport.</summary>
    public void Snap() => _placed = false;

    protected override void OnActivated() => _placed = false;

    protected override void OnAfterFrame() => Place(World.Time.FrameDelta);

    private void Place(float dt)
    {
        var goal = _follow is not null ? _follow.Position + _followOffset : Transform.Position;
        if (!_placed)
        {
            _position = goal;
        }
        else
        {
            _position = new Vector3(
                Damp(_position.X, goal.X, _damping.X, dt),
                Damp(_position.Y, goal.Y, _damping.Y, dt),
                Damp(_position.Z, goal.Z, _damping.Z, dt));
        }

        var goalRotation = _rotation;
        if (_lookAt is not null)
        {
            var direction = _lookAt.Position + _lookAtOffset - _position;
            if (direction.LengthSquared() > 1e-10f) goalRotation = Rotations.LookRotation(direction, Vector3.UnitY);
        }
        else
        {
            goalRotation = Transform.Rotation;
        }
        if (!_placed || _lookAtDamping <= 0f) _rotation = goalRotation;
        else _rotation = Quaternion.Normalize(Quaternion.Slerp(_rotation, goalRotation, 1f - MathF.Exp(-CloseRate * dt / _lookAtDamping)));
        _placed = true;

        if (_follow is not null) Transform.Position = _position;
        if (_lookAt is not null) Transform.Rotation = _rotation;

        var position = _position;
        var rotation = _rotation;
        var noise = GetComponent<CameraNoise>();
        if (noise is not null && noise.IsActiveAndEnabled)
        {
            noise.Advance(dt);
            position += Vector3.Transform(noise.PositionOffset, rotation);
            rotation = Quaternion.Normalize(rotation * noise.RotationOffset);
        }
        var listener = GetComponent<ImpulseListener>();
        if (listener is not null && listener.IsActiveAndEnabled) position += listener.Sample();

        var camera = ResolveCamera();
        if (camera is null) return;
        int frame = World.Time.FrameCount;
        if (camera.RigFrame == frame && camera.RigPriority > _priority) return;
        camera.RigFrame = frame;
        camera.RigPriority = _priority;
        camera.Transform.SetPositionAndRotation(position, rotation);
    }

    private Camera? ResolveCamera()
    {
        if (_targetCamera is not null) return _targetCamera.IsAlive ? _targetCamera : null;
        if (_mainCamera is null || !_mainCamera.IsActiveAndEnabled || !_mainCamera.IsMain) _mainCamera = Camera.Main(World);
        return _mainCamera;
    }

    private static float Damp(float current, float goal, float seconds, float dt)
    {
        if (seconds <= 0f) return goal;
        return goal + (current - goal) * MathF.Exp(-CloseRate * dt / seconds);
    }
}
