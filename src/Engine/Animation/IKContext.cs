using System.Numerics;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// The IK goals of one <see cref="AnimationController"/>: a world position and rotation with weights
/// (0..1) for each hand and foot, and a head look-at. Values persist from frame to frame, so a handler
/// may change only the weights (to fade a goal out where it was). Handed to
/// <see cref="IAnimationIKHandler.OnAnimationIK"/> each animated frame and solved right after on the
/// bones of the controller's humanoid map; a goal needs its limb's three bones mapped, the look-at the head.
/// </summary>
public sealed class IKContext
{
    private const int GoalCount = 4;
    private readonly Vector3[] _goalPositions = new Vector3[GoalCount];
    private readonly Quaternion[] _goalRotations = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _positionWeights = new float[GoalCount];
    private readonly float[] _rotationWeights = new float[GoalCount];

    internal IKContext(AnimationController controller) => Controller = controller;

    public AnimationController Controller { get; }

    /// <summary>The controller time of this frame: game delta × the controller's speed.</summary>
    public float DeltaTime { get; internal set; }

    public Vector3 LookAtPosition { get; private set; }
    public float LookAtWeight { get; private set; }
    public float LookAtBodyWeight { get; private set; }
    public float LookAtHeadWeight { get; private set; } = 1f;

    /// <summary>The head turns at most this far (degrees) from its animated pose.</summary>
    public float LookAtClampDegrees { get; private set; } = DefaultLookAtClampDegrees;

    public const float DefaultLookAtClampDegrees = 70f;

    public Transform? GetBone(HumanoidBone bone) => Controller.GetBone(bone);

    public void SetGoalPosition(IKGoal goal, Vector3 worldPosition) => _goalPositions[Index(goal)] = worldPosition;

    public void SetGoalRotation(IKGoal goal, Quaternion worldRotation) => _goalRotations[Index(goal)] = Quaternion.Normalize(worldRotation);

    public void SetGoalPositionWeight(IKGoal goal, float weight) => _positionWeights[Index(goal)] = Clamp01(weight);

    public void SetGoalRotationWeight(IKGoal goal, float weight) => _rotationWeights[Index(goal)] = Clamp01(weight);

    public Vector3 GetGoalPosition(IKGoal goal) => _goalPositions[Index(goal)];
    public Quaternion GetGoalRotation(IKGoal goal) => _goalRotations[Index(goal)];
    public float GetGoalPositionWeight(IKGoal goal) => _positionWeights[Index(goal)];
    public float GetGoalRotationWeight(IKGoal goal) => _rotationWeights[Index(goal)];

    public void SetLookAtPosition(Vector3 worldPosition) => LookAtPosition = worldPosition;

    /// <summary>
    /// Sets how strongly the look-at acts: <paramref name="weight"/> scales it all; of that the spine and
    /// chest take <paramref name="bodyWeight"/> of the turn and the head <paramref name="headWeight"/> of
    /// what is left; the head's turn is limited to <paramref name="clampDegrees"/>.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float clampDegrees = DefaultLookAtClampDegrees)
    {
        LookAtWeight = Clamp01(weight);
        LookAtBodyWeight = Clamp01(bodyWeight);
        LookAtHeadWeight = Clamp01(headWeight);
        LookAtClampDegrees = float.IsFinite(clampDegrees) ? Math.Clamp(clampDegrees, 0f, 180f) : 180f;
    }

    /// <summary>Solves the look-at first (it moves the shoulders), then each limb goal.</summary>
    internal void Apply()
    {
        ApplyLookAt();
        // Most characters only look (enemies): the root's axes cost a world-matrix read each, so limbs
        // without weight skip them.
        if (!AnyLimbWeight()) return;
        var root = Controller.Transform;
        Vector3 forward = root.Forward;
        Vector3 up = root.Up;
        // Knees bend forward; elbows back and a little out of the body's way.
        ApplyLimb(IKGoal.LeftFoot, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, forward);
        ApplyLimb(IKGoal.RightFoot, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, forward);
        ApplyLimb(IKGoal.LeftHand, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, -forward - 0.25f * up);
        ApplyLimb(IKGoal.RightHand, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, -forward - 0.25f * up);
    }

    private bool AnyLimbWeight()
    {
        for (int g = 0; g < _positionWeights.Length; g++)
            if (_positionWeights[g] > 0f || _rotationWeights[g] > 0f) return true;
        return false;
    }

    private void ApplyLimb(IKGoal goal, HumanoidBone upperBone, HumanoidBone lowerBone, HumanoidBone endBone, Vector3 hint)
    {
        int g = (int)goal;
        float pw = _positionWeights[g], rw = _rotationWeights[g];
        if (pw <= 0f && rw <= 0f) return;
        var upper = Controller.GetBone(upperBone);
        var lower = Controller.GetBone(lowerBone);
        var end = Controller.GetBone(endBone);
        if (upper is null || lower is null || end is null) return;
        if (pw > 0f) TwoBoneIK.Solve(upper, lower, end, _goalPositions[g], pw, hint);
        if (rw > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, _goalRotations[g], rw);
    }

    private void ApplyLookAt()
    {
        float weight = LookAtWeight;
        if (weight <= 0f) return;
        var head = Controller.GetBone(HumanoidBone.Head);
        if (head is null) return;

        float body = weight * LookAtBodyWeight;
        if (body > 0f)
        {
            var spine = Controller.GetBone(HumanoidBone.Spine);
            var chest = Controller.GetBone(HumanoidBone.Chest);
            int parts = (spine is null ? 0 : 1) + (chest is null ? 0 : 1);
            if (parts > 0)
            {
                // Each part takes an even share of the whole turn, expressed as a fraction of what is left.
                float share = body / parts, turned = 0f;
                if (spine is not null)
                {
                    TurnToward(spine, head, share / (1f - turned), 180f);
                    turned += share;
                }
                if (chest is not null) TurnToward(chest, head, share / (1f - turned), 180f);
            }
        }
        TurnToward(head, head, weight * LookAtHeadWeight, LookAtClampDegrees);
    }

    /// <summary>Turns <paramref name="bone"/> so that <paramref name="head"/>'s forward swings toward the target by <paramref name="fraction"/> of the angle, capped.</summary>
    private void TurnToward(Transform bone, Transform head, float fraction, float maxDegrees)
    {
        if (fraction <= 0f) return;
        Vector3 toTarget = LookAtPosition - head.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        var full = TwoBoneIK.FromTo(head.Forward, toTarget);
        float angle = Rotations.Angle(Quaternion.Identity, full);
        if (angle <= 1e-4f) return;
        float turn = MathF.Min(angle * MathF.Min(fraction, 1f), maxDegrees);
        var q = Quaternion.Slerp(Quaternion.Identity, full, turn / angle);
        bone.Rotation = Quaternion.Normalize(q * bone.Rotation);
    }

    private static int Index(IKGoal goal) =>
        (uint)goal < GoalCount ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, null);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
