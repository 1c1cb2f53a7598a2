using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// A development aid for looking at a character up close (its hands on the weapon, its head turning):
/// <see cref="Toggle"/> swaps a virtual camera between its own framing and a close view given by a follow
/// and a look-at offset in the followed object's frame as it faces at the toggle (x right, z ahead), and
/// back. The camera glides between the two with its own damping.
/// </summary>
public sealed class CameraCloseView : Behaviour
{
    [Authored] private VirtualCamera? _camera = null;
    [Authored] private Vector3 _followOffset = new(1.6f, 2.2f, 2.6f);
    [Authored] private Vector3 _lookAtOffset = new(0.1f, 1.1f, 0.2f);

    private bool _isClose;
    private Vector3 _ownFollowOffset;
    private Vector3 _ownLookAtOffset;

    public bool IsClose => _isClose;

    public void Toggle()
    {
        if (_camera is not { IsAlive: true } camera) return;
        if (!_isClose)
        {
            _ownFollowOffset = camera.FollowOffset;
            _ownLookAtOffset = camera.LookAtOffset;
            // Only the heading counts: the view stays upright whatever the followed object leans.
            var heading = camera.Follow is { } follow ? Rotations.Euler(0f, Rotations.ToEuler(follow.Rotation).Y, 0f) : Quaternion.Identity;
            camera.FollowOffset = Vector3.Transform(_followOffset, heading);
            camera.LookAtOffset = Vector3.Transform(_lookAtOffset, heading);
        }
        else
        {
            camera.FollowOffset = _ownFollowOffset;
            camera.LookAtOffset = _ownLookAtOffset;
        }
        _isClose = !_isClose;
    }
}
