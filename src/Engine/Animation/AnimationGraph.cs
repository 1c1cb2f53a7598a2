using Engine.Content;

namespace Engine.Animation;

/// <summary>
/// A state machine of clips: parameters, states, and transitions between them with conditions, exit
/// times and cross-fades. Made with <see cref="Builder"/>; immutable once built and shared by every
/// controller that plays it.
/// </summary>
public sealed partial class AnimationGraph : Asset
{
    private readonly AnimationParameter[] _parameters;
    private readonly AnimationState[] _states;
    private readonly AnimationTransition[] _transitions;
    private readonly Dictionary<int, int> _parameterById;
    private readonly Dictionary<string, int> _stateByName;

    private AnimationGraph(string name, AnimationParameter[] parameters, AnimationState[] states,
        AnimationTransition[] transitions, int defaultState)
    {
        Name = name;
        _parameters = parameters;
        _states = states;
        _transitions = transitions;
        DefaultState = states[defaultState];

        _parameterById = new Dictionary<int, int>(parameters.Length);
        foreach (var p in parameters) _parameterById.Add(p.Id, p.Index);
        _stateByName = new Dictionary<string, int>(states.Length, StringComparer.Ordinal);
        foreach (var s in states) _stateByName.Add(s.Name, s.Index);

        var any = new List<AnimationTransition>();
        var from = new List<AnimationTransition>[states.Length];
        for (int i = 0; i < from.Length; i++) from[i] = new List<AnimationTransition>();
        foreach (var t in transitions)
        {
            if (t.From is null) any.Add(t);
            else from[t.From.Index].Add(t);
        }
        AnyStateTransitions = any.ToArray();
        TransitionsFrom = new AnimationTransition[states.Length][];
        for (int i = 0; i < from.Length; i++) TransitionsFrom[i] = from[i].ToArray();

        var clips = new List<AnimationClip>();
        foreach (var s in states)
        {
            if (s.Clip is not null && !clips.Contains(s.Clip)) clips.Add(s.Clip);
        }
        Clips = clips;
    }

    public IReadOnlyList<AnimationParameter> Parameters => _parameters;
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>All transitions in the order they were added, which is the order they are tried in.</summary>
    public IReadOnlyList<AnimationTransition> Transitions => _transitions;

    /// <summary>The distinct clips the states play.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationState DefaultState { get; }

    /// <summary>Transitions from any state, tried before those of the current state.</summary>
    internal AnimationTransition[] AnyStateTransitions { get; }

    internal AnimationTransition[][] TransitionsFrom { get; }

    /// <summary>Index of the parameter with id <paramref name="id"/>, or -1.</summary>
    public int IndexOfParameter(int id) => _parameterById.TryGetValue(id, out int i) ? i : -1;

    public AnimationParameter? FindParameter(string name)
    {
        int i = IndexOfParameter(NameId.Of(name));
        return i >= 0 && _parameters[i].Name == name ? _parameters[i] : null;
    }

    /// <summary>Index of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOfState(string name) => _stateByName.TryGetValue(name, out int i) ? i : -1;

    public AnimationState? FindState(string name)
    {
        int i = IndexOfState(name);
        return i >= 0 ? _states[i] : null;
    }
}
