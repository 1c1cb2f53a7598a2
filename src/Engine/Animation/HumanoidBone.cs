namespace Engine.Animation;

/// <summary>
/// The bones of a humanoid that the IK pass knows by role. Limb chains are upper → lower → end
/// (upper arm → lower arm → hand; upper leg → lower leg → foot); the look-at turns spine, chest and head.
/// </summary>
public enum HumanoidBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}
