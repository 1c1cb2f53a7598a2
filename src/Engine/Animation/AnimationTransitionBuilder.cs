namespace Engine.Animation;

/// <summary>Sets up one transition inside <see cref="AnimationGraph.Builder"/>; checked when the graph is built.</summary>
public sealed class AnimationTransitionBuilder
{
    internal readonly List<AnimationCondition> Conditions = new();
    internal float? ExitTimeValue;
    internal float Duration = 0.1f;
    internal bool ToSelf;

    internal AnimationTransitionBuilder() { }

    /// <summary>The bool or trigger is set (a number is not zero).</summary>
    public AnimationTransitionBuilder When(string parameter) => Add(parameter, AnimationConditionMode.If, 0f);

    /// <summary>The bool or trigger is not set (a number is zero).</summary>
    public AnimationTransitionBuilder WhenNot(string parameter) => Add(parameter, AnimationConditionMode.IfNot, 0f);

    public AnimationTransitionBuilder WhenGreater(string parameter, float threshold) => Add(parameter, AnimationConditionMode.Greater, threshold);

    public AnimationTransitionBuilder WhenLess(string parameter, float threshold) => Add(parameter, AnimationConditionMode.Less, threshold);

    public AnimationTransitionBuilder WhenEquals(string parameter, float value) => Add(parameter, AnimationConditionMode.Equals, value);

    public AnimationTransitionBuilder WhenNotEqual(string parameter, float value) => Add(parameter, AnimationConditionMode.NotEqual, value);

    public AnimationTransitionBuilder Condition(AnimationCondition condition)
    {
        ArgumentNullException.ThrowIfNull(condition.Parameter);
        Conditions.Add(condition);
        return this;
    }

    /// <summary>Waits until the source state reaches <paramref name="normalizedTime"/> (see <see cref="AnimationTransition.ExitTime"/>).</summary>
    public AnimationTransitionBuilder ExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0f) || !float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        ExitTimeValue = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade length in seconds (default 0.1).</summary>
    public AnimationTransitionBuilder Fade(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        return this;
    }

    /// <summary>For a transition from any state: let it restart the state it leads to.</summary>
    public AnimationTransitionBuilder CanTransitionToSelf(bool allowed = true)
    {
        ToSelf = allowed;
        return this;
    }

    private AnimationTransitionBuilder Add(string parameter, AnimationConditionMode mode, float threshold)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        Conditions.Add(new AnimationCondition(parameter, mode, threshold));
        return this;
    }
}
