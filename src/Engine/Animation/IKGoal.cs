namespace Engine.Animation;

/// <summary>The limb ends that can be pinned to a goal by the IK pass.</summary>
public enum IKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}
