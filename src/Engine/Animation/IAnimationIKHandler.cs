namespace Engine.Animation;

/// <summary>
/// Implemented by components on the same object as an <see cref="AnimationController"/> that set IK goals.
/// The controller calls <see cref="OnAnimationIK"/> once per animated frame, after the clips have posed
/// the bones and before the goals are solved, so goals always follow the current frame's targets.
/// Disabled behaviours are skipped.
/// </summary>
public interface IAnimationIKHandler
{
    void OnAnimationIK(IKContext ik);
}
