using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Copies the world position of <see cref="Target"/>, axis by axis (a locked axis keeps this object's own
/// coordinate), and optionally its world rotation, at the moment of the frame chosen by
/// <see cref="UpdateMethod"/>. Within that moment it runs after ordinary behaviours, so it sees where
/// they moved its target this frame, and before camera rigs. A camera rig can be a child of it or follow it.
/// </summary>
[FrameOrder(FrameOrderAttribute.Follow)]
public class CameraTarget : Behaviour
{
    [Authored] public CameraUpdateMethod UpdateMethod = CameraUpdateMethod.AfterFrame;
    [Authored] public Transform? Target;
    [Authored] public bool LockX;
    [Authored] public bool LockY;
    [Authored] public bool LockZ;
    [Authored] public bool FollowRotation;

    /// <summary>One follow step; nothing happens while the target is unset or destroyed.</summary>
    public void UpdatePosition()
    {
        var target = Target;
        if (target is null || !target.SceneObject.IsAlive) return;
        var own = Transform.Position;
        var goal = target.Position;
        Transform.Position = new Vector3(LockX ? own.X : goal.X, LockY ? own.Y : goal.Y, LockZ ? own.Z : goal.Z);
        if (FollowRotation) Transform.Rotation = target.Rotation;
    }

    public void SetCameraUpdateMethod(CameraUpdateMethod updateMethod) => UpdateMethod = updateMethod;

    public void SetLockAxis(bool lockOnX, bool lockOnY, bool lockOnZ)
    {
        LockX = lockOnX;
        LockY = lockOnY;
        LockZ = lockOnZ;
    }

    protected override void OnPhysicsStep()
    {
        if (UpdateMethod == CameraUpdateMethod.PhysicsStep) UpdatePosition();
    }

    protected override void OnFrame()
    {
        if (UpdateMethod == CameraUpdateMethod.EveryFrame) UpdatePosition();
    }

    protected override void OnAfterFrame()
    {
        if (UpdateMethod == CameraUpdateMethod.AfterFrame) UpdatePosition();
    }
}
