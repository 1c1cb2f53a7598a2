using Engine.Animation;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.GameplayComponents;

/// <summary>
/// Pins a character's hands and feet to scene objects and turns its head toward <see cref="LookObj"/>
/// through the IK goals of the animation controller it sits next to. The limb goals and the look-at
/// each have a switch; with smooth transitions their weights move linearly toward the switch's target
/// at the block's speed instead of jumping.
/// </summary>
public class IKCharUpdater : Behaviour, IAnimationIKHandler
{
    [Authored] public AnimationController? animator;
    [Authored] public IKUpdaterSettingsBlock IKGoalsSettings = new();
    [Authored] public IKGoalToObjectMap leftFoot = new() { IKGoalType = IKGoal.LeftFoot };
    [Authored] public IKGoalToObjectMap rightFoot = new() { IKGoalType = IKGoal.RightFoot };
    [Authored] public IKGoalToObjectMap leftHand = new() { IKGoalType = IKGoal.LeftHand };
    [Authored] public IKGoalToObjectMap rightHand = new() { IKGoalType = IKGoal.RightHand };
    [Authored] public IKUpdaterSettingsBlock LookAtSettings = new();
    [Authored] public float LookAtWeight = 1f;
    [Authored] public Transform? LookObj;
    private IKGoalToObjectMap[] ikEntries = Array.Empty<IKGoalToObjectMap>();
    private bool isIKActive;
    private bool isLookAtActive;
    private float lookAtWeightCurrent;

    public IKGoalToObjectMap LeftFoot => leftFoot;
    public IKGoalToObjectMap RightFoot => rightFoot;
    public IKGoalToObjectMap LeftHand => leftHand;
    public IKGoalToObjectMap RightHand => rightHand;

    /// <summary>The four goals in the order left foot, right foot, left hand, right hand; built on activation.</summary>
    public IReadOnlyList<IKGoalToObjectMap> IKEntries => ikEntries;

    /// <summary>The look-at weight in use.</summary>
    public float LookAtWeightCurrent => lookAtWeightCurrent;

    /// <summary>The limb goals' switch. Without smooth transitions every weight jumps to its target at once.</summary>
    public bool IsIKActive
    {
        get => isIKActive;
        set
        {
            isIKActive = value;
            if (IKGoalsSettings.SmoothTransitions) return;
            for (int i = 0; i < ikEntries.Length; i++)
            {
                var entry = ikEntries[i];
                entry.PositionWeightCurrent = value ? entry.PositionWeight : 0f;
                entry.RotationWeightCurrent = value ? entry.RotationWeight : 0f;
            }
        }
    }

    /// <summary>The look-at's switch. Without smooth transitions its weight jumps to 1 or 0.</summary>
    public bool IsLookAtActive
    {
        get => isLookAtActive;
        set
        {
            isLookAtActive = value;
            if (!LookAtSettings.SmoothTransitions) lookAtWeightCurrent = value ? 1f : 0f;
        }
    }

    public void SetIKActive(bool active) => IsIKActive = active;

    /// <summary>Switches the look-at; it stays off while there is nothing to look at.</summary>
    public void SetLookAtActive(bool active)
    {
        IsLookAtActive = active;
        if (LookObj is null || !LookObj.SceneObject.IsAlive) IsLookAtActive = false;
    }

    public void SetLookAtActive(bool active, Transform? lookObj)
    {
        LookObj = lookObj;
        IsLookAtActive = active;
    }

    protected override void OnActivated()
    {
        if (ikEntries.Length != 4) ikEntries = new IKGoalToObjectMap[4];
        ikEntries[0] = leftFoot;
        ikEntries[1] = rightFoot;
        ikEntries[2] = leftHand;
        ikEntries[3] = rightHand;
        IsIKActive = IKGoalsSettings.IsActiveOnEnable;
        IsLookAtActive = LookAtSettings.IsActiveOnEnable;
    }

    /// <summary>A pooled character starts from rest: the weights its last use left are dropped and the switches applied again.</summary>
    protected override void OnTakenFromPool()
    {
        for (int i = 0; i < ikEntries.Length; i++)
        {
            ikEntries[i].PositionWeightCurrent = 0f;
            ikEntries[i].RotationWeightCurrent = 0f;
        }
        lookAtWeightCurrent = 0f;
        IsIKActive = isIKActive;
        IsLookAtActive = isLookAtActive;
    }

    void IAnimationIKHandler.OnAnimationIK(IKContext ik)
    {
        if (animator is not null && ik.Controller != animator) return;
        float delta = World.Time.FrameDelta;
        var goals = IKGoalsSettings;
        float goalStep = delta * goals.SmoothSpeedMultiplier;
        for (int i = 0; i < ikEntries.Length; i++)
        {
            var entry = ikEntries[i];
            if (!entry.UpdateGoal) continue;
            var goal = entry.IKGoalType;
            if (isIKActive)
            {
                if (goals.SmoothTransitions)
                {
                    entry.PositionWeightCurrent = MoveToward(entry.PositionWeightCurrent, entry.PositionWeight, goalStep);
                    entry.RotationWeightCurrent = MoveToward(entry.RotationWeightCurrent, entry.RotationWeight, goalStep);
                }
                ik.SetGoalPositionWeight(goal, entry.PositionWeightCurrent);
                ik.SetGoalRotationWeight(goal, entry.RotationWeightCurrent);
                // A goal object that has gone leaves the limb reaching where it last was.
                if (entry.GoalObjectTransform is { } target && target.SceneObject.IsAlive)
                {
                    ik.SetGoalPosition(goal, target.Position);
                    ik.SetGoalRotation(goal, target.Rotation);
                }
            }
            else
            {
                if (goals.SmoothTransitions)
                {
                    entry.PositionWeightCurrent = MoveToward(entry.PositionWeightCurrent, 0f, goalStep);
                    entry.RotationWeightCurrent = MoveToward(entry.RotationWeightCurrent, 0f, goalStep);
                }
                ik.SetGoalPositionWeight(goal, entry.PositionWeightCurrent);
                ik.SetGoalRotationWeight(goal, entry.RotationWeightCurrent);
            }
        }

        var look = LookAtSettings;
        if (isLookAtActive && LookObj is { } lookObj && lookObj.SceneObject.IsAlive) ik.SetLookAtPosition(lookObj.Position);
        if (look.SmoothTransitions)
            lookAtWeightCurrent = MoveToward(lookAtWeightCurrent, isLookAtActive ? LookAtWeight : 0f, delta * look.SmoothSpeedMultiplier);
        ik.SetLookAtWeight(lookAtWeightCurrent);
    }

    /// <summary>Moves <paramref name="current"/> by <paramref name="step"/> toward <paramref name="target"/>, landing on it once within a step.</summary>
    public static float MoveToward(float current, float target, float step)
    {
        float gap = target - current;
        if (MathF.Abs(gap) <= step) return target;
        return current + MathF.Sign(gap) * step;
    }
}
