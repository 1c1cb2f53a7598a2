using Engine.Animation;
using Engine.Scenes;

namespace Zestra.GameplayComponents;

/// <summary>One limb of an <see cref="IKCharUpdater"/>: the object it reaches for and how strongly.</summary>
public class IKGoalToObjectMap
{
    /// <summary>Whether this limb is driven at all.</summary>
    public bool UpdateGoal;

    public IKGoal IKGoalType;

    /// <summary>The object whose world position and rotation the limb reaches for.</summary>
    public Transform? GoalObjectTransform;

    /// <summary>Position weight while the goals are switched on.</summary>
    public float PositionWeight = 1f;

    /// <summary>Rotation weight while the goals are switched on.</summary>
    public float RotationWeight = 1f;

    private float positionWeightCurrent;
    private float rotationWeightCurrent;

    /// <summary>The position weight in use.</summary>
    public float PositionWeightCurrent
    {
        get => positionWeightCurrent;
        set => positionWeightCurrent = value;
    }

    /// <summary>The rotation weight in use.</summary>
    public float RotationWeightCurrent
    {
        get => rotationWeightCurrent;
        set => rotationWeightCurrent = value;
    }
}
