namespace Engine.Animation;

/// <summary>
/// A move from one state (or from any state) to another, taken when every condition holds and, with an
/// exit time, once the source state has played that far; the new state then cross-fades in.
/// </summary>
public sealed class AnimationTransition
{
    internal AnimationTransition(AnimationState? from, AnimationState to, AnimationCondition[] conditions,
        int[] conditionParameters, float? exitTime, float duration, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        ConditionArray = conditions;
        ConditionParameters = conditionParameters;
        ExitTime = exitTime;
        Duration = duration;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimationState? From { get; }

    public AnimationState To { get; }

    public IReadOnlyList<AnimationCondition> Conditions => ConditionArray;

    /// <summary>Parameter index of each condition, resolved when the graph was built.</summary>
    internal int[] ConditionParameters { get; }

    internal AnimationCondition[] ConditionArray { get; }

    /// <summary>
    /// Normalized time of the source state at which the transition may be taken, or null for none. On a
    /// looping state an exit time below 1 is met once per cycle, as the time passes it; otherwise it is
    /// met from that time on.
    /// </summary>
    public float? ExitTime { get; }

    /// <summary>Cross-fade length in seconds of controller time; 0 switches at once.</summary>
    public float Duration { get; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}
