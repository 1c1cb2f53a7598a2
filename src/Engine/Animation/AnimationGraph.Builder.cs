/*
 * Collects the parameters, states and transitions of an animation graph in lists, then turns them
 * into an immutable graph in one pass. The declaring methods return the builder so that calls
 * chain, and they check only their own arguments; names that refer to other declarations stay
 * plain strings until Build. Build works in a fixed order, parameters, then states, then
 * transitions, because each stage looks up indices made by an earlier one. The lists are only read
 * by Build, so declarations stay in place after it.
 */
namespace Engine.Animation;

public sealed partial class AnimationGraph
{
    /// <summary>
    /// Builds a graph in code. States and parameters are declared first or in any order; names are
    /// resolved and checked by <see cref="Build"/>, which throws on a mistake so that a broken graph is
    /// found where it is made rather than mid-game.
    /// </summary>
    public sealed class Builder
    {
        private readonly string _name;
        /// <summary>
        /// Defaults of every kind are held as float, with bools as 0 or 1.
        /// </summary>
        private readonly List<(string Name, AnimationParameterKind Kind, float Default)> _parameters = new();
        private readonly List<(string Name, AnimationClip? Clip, float Speed, string? SpeedParameter, bool? Loop)> _states = new();
        /// <summary>
        /// A null From stands for any state. Setup is already filled in when it is stored.
        /// </summary>
        private readonly List<(string? From, string To, AnimationTransitionBuilder Setup)> _transitions = new();
        private string? _defaultState;

        public Builder(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            _name = name;
        }

        public Builder Trigger(string name) => Parameter(name, AnimationParameterKind.Trigger, 0f);

        public Builder Bool(string name, bool defaultValue = false) => Parameter(name, AnimationParameterKind.Bool, defaultValue ? 1f : 0f);

        public Builder Float(string name, float defaultValue = 0f) => Parameter(name, AnimationParameterKind.Float, defaultValue);

        /// <summary>
        /// The int becomes a float here, so whole numbers are exact only up to 16,777,216 in
        /// magnitude.
        /// </summary>
        public Builder Int(string name, int defaultValue = 0) => Parameter(name, AnimationParameterKind.Int, defaultValue);

        /// <summary>
        /// Adds a state. <paramref name="speedParameter"/> names a float parameter that multiplies
        /// <paramref name="speed"/>; <paramref name="loop"/> defaults to the clip's own setting.
        /// The first state added is the default unless <see cref="DefaultState"/> says otherwise.
        /// </summary>
        public Builder State(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null, bool? loop = null)
        {
            ArgumentNullException.ThrowIfNull(name);
            // Refuses NaN and the infinities; zero and negative speeds pass.
            if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed));
            _states.Add((name, clip, speed, speedParameter, loop));
            return this;
        }

        /// <summary>
        /// Remembers only the name, so the state may be added later and the last call wins. Build
        /// throws if no such state exists.
        /// </summary>
        public Builder DefaultState(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            _defaultState = name;
            return this;
        }

        /// <summary>Adds a transition from <paramref name="from"/> to <paramref name="to"/>; transitions of one state are tried in the order added.</summary>
        public Builder Transition(string from, string to, Action<AnimationTransitionBuilder>? setup = null)
        {
            // Null must stop here, since AddTransition would take it to mean any state.
            ArgumentNullException.ThrowIfNull(from);
            return AddTransition(from, to, setup);
        }

        /// <summary>Adds a transition from any state; these are tried before the current state's own.</summary>
        public Builder AnyStateTransition(string to, Action<AnimationTransitionBuilder>? setup = null) => AddTransition(null, to, setup);

        public AnimationGraph Build()
        {
            // The default falls back to index 0, which needs at least one state to exist.
            if (_states.Count == 0) throw Fail("has no states");

            var parameters = new AnimationParameter[_parameters.Count];
            var ids = new Dictionary<int, string>();
            for (int i = 0; i < parameters.Length; i++)
            {
                var (name, kind, value) = _parameters[i];
                int id = NameId.Of(name);
                // Controllers address parameters by id, so two different names with equal ids
                // clash just as a repeated name does. Catching both here names the culprits,
                // before the graph's constructor adds the same ids to its own dictionary.
                if (ids.TryGetValue(id, out var other))
                    throw Fail(other == name ? $"declares the parameter '{name}' twice" : $"has parameters '{other}' and '{name}' with the same id");
                ids.Add(id, name);
                parameters[i] = new AnimationParameter(name, kind, value, i);
            }

            var states = new AnimationState[_states.Count];
            // Ordinal comparison makes state names case-sensitive: "Run" and "run" are two states.
            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < states.Length; i++)
            {
                var (name, clip, speed, speedParameter, loop) = _states[i];
                if (!stateIndex.TryAdd(name, i)) throw Fail($"declares the state '{name}' twice");
                // -1 means that no parameter scales the speed.
                int speedIndex = -1;
                if (speedParameter is not null)
                {
                    speedIndex = ParameterIndex(parameters, speedParameter, $"state '{name}'");
                    if (parameters[speedIndex].Kind != AnimationParameterKind.Float)
                        throw Fail($"uses '{speedParameter}' as the speed of state '{name}', but it is a {parameters[speedIndex].Kind}, not a Float");
                }
                // An explicit loop wins, then the clip's own setting, then true for a state
                // without a clip. For example, loop false on a looping clip gives false.
                states[i] = new AnimationState(name, clip, speed, speedParameter, speedIndex, loop ?? clip?.Loop ?? true, i);
            }

            var transitions = new AnimationTransition[_transitions.Count];
            for (int i = 0; i < transitions.Length; i++)
            {
                var (from, to, setup) = _transitions[i];
                string label = $"transition {from ?? "Any"} -> {to}";
                var fromState = from is null ? null : states[StateIndex(stateIndex, from, label)];
                var toState = states[StateIndex(stateIndex, to, label)];
                // The array is separate from the setup's collection, so the graph does not share
                // that collection with the builder.
                var conditions = setup.Conditions.ToArray();
                var indices = new int[conditions.Length];
                for (int c = 0; c < conditions.Length; c++)
                {
                    int p = ParameterIndex(parameters, conditions[c].Parameter, label);
                    var kind = parameters[p].Kind;
                    bool flag = kind is AnimationParameterKind.Bool or AnimationParameterKind.Trigger;
                    if (flag && conditions[c].Mode is not (AnimationConditionMode.If or AnimationConditionMode.IfNot))
                        throw Fail($"compares the {kind} '{conditions[c].Parameter}' with {conditions[c].Mode} in {label}; flags take If or IfNot");
                    // indices runs parallel to conditions: entry c is the position of the
                    // parameter that condition c reads.
                    indices[c] = p;
                }
                // Either one is enough: a condition without an exit time passes, and so does an
                // exit time without conditions.
                if (conditions.Length == 0 && setup.ExitTimeValue is null)
                    throw Fail($"has {label} with neither a condition nor an exit time, which would be taken every frame");
                // Slot i keeps the order of adding, which the constructor preserves when it groups
                // transitions by source state; that order decides which is tried first.
                transitions[i] = new AnimationTransition(fromState, toState, conditions, indices, setup.ExitTimeValue, setup.Duration, setup.ToSelf);
            }

            int defaultIndex = _defaultState is null ? 0 : StateIndex(stateIndex, _defaultState, "the default state");
            return new AnimationGraph(_name, parameters, states, transitions, defaultIndex);
        }

        private Builder Parameter(string name, AnimationParameterKind kind, float value)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            _parameters.Add((name, kind, value));
            return this;
        }

        /// <summary>
        /// Runs setup at once, not in Build, so an exception from it reaches the caller here and no
        /// transition is added.
        /// </summary>
        private Builder AddTransition(string? from, string to, Action<AnimationTransitionBuilder>? setup)
        {
            ArgumentNullException.ThrowIfNull(to);
            var t = new AnimationTransitionBuilder();
            setup?.Invoke(t);
            _transitions.Add((from, to, t));
            return this;
        }

        /// <summary>
        /// Returns the position by a linear search with case-sensitive comparison. Build has
        /// already refused repeated names, so at most one can match. The user text only tells the
        /// error message who asked.
        /// </summary>
        private int ParameterIndex(AnimationParameter[] parameters, string name, string user)
        {
            foreach (var p in parameters)
                if (p.Name == name) return p.Index;
            throw Fail($"names the unknown parameter '{name}' in {user}");
        }

        private int StateIndex(Dictionary<string, int> states, string name, string user) =>
            states.TryGetValue(name, out int i) ? i : throw Fail($"names the unknown state '{name}' in {user}");

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw Fail inside an
        /// expression. The text passed in continues a sentence that starts with the graph's name,
        /// and the full stop is added here.
        /// </summary>
        private InvalidOperationException Fail(string what) => new($"Animation graph '{_name}' {what}.");
    }
}
