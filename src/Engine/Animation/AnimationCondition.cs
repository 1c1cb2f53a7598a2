namespace Engine.Animation;

/// <summary>One test a transition makes on a parameter before it may be taken.</summary>
public readonly record struct AnimationCondition(string Parameter, AnimationConditionMode Mode, float Threshold = 0f)
{
    /// <summary>The parameter's id (<see cref="NameId.Of(string)"/> of its name).</summary>
    public int ParameterId => NameId.Of(Parameter);
}
