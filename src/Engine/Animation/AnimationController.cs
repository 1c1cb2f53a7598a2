using System.Collections.Concurrent;
using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on the bones below its object. Each frame, after the per-frame
/// hooks, the world's <see cref="AnimationSystem"/> advances it by the game delta × <see cref="Speed"/>:
/// the current state's time moves on, the clip events it passes fire, transitions are tried, the clips
/// are sampled and cross-faded onto the bones, and then the IK pass runs.
/// <para>Parameters are addressed by <see cref="IdOf"/> ids. A call naming a parameter the graph does not
/// have, or of another kind, is ignored with one warning per graph and id; nothing here throws mid-game.</para>
/// </summary>
public sealed class AnimationController : Behaviour
{
    private const int BoneSlots = (int)HumanoidBone.RightFoot + 1;
    private const int NoState = -1;
    private const int FrozenPose = -2;
    // Bounds the calls one event makes in one frame when a huge step spans many loops of a short clip.
    private const int MaxCrossingsPerFrame = 16;

    private static readonly ConcurrentDictionary<int, string> KnownNames = new();

    [Authored] private AnimationGraph? _graph;
    [Authored] private float _speed = 1f;
    [Authored] private Transform?[] _humanoid = new Transform?[BoneSlots];

    // Parameter values of _paramsGraph: flags and ints in _ints, floats in _floats.
    private AnimationGraph? _paramsGraph;
    private int[] _ints = [];
    private float[] _floats = [];

    private int _state = NoState;
    private float _time;              // normalized, counting whole loops
    private bool _justEntered;        // the next advance also passes time 0, so events at 0 fire
    private int _stateChanges;

    private bool _fading;
    private int _source = NoState;    // a state index or FrozenPose
    private float _sourceTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    // Bones the graph's clips name, plus the humanoid map, with their rest pose; bound per graph.
    private AnimationGraph? _boundGraph;
    private Transform[] _bones = [];
    private Vector3[] _restPositions = [];
    private Quaternion[] _restRotations = [];
    private int[][] _curveSlots = [];  // per state: curve index → bone slot, -1 when the path is missing
    private Vector3[] _posA = [], _posB = [], _frozenPos = [];
    private Quaternion[] _rotA = [], _rotB = [], _frozenRot = [];
    private bool _hasPose;

    // Frames the system left unposed (off screen): the pose the bones would show after the last advance
    // is what the state, times and fade say, so it is worked out again only when a fade interrupted
    // meanwhile needs it to blend from. The IK pass catches up with the time it missed.
    private bool _poseStale;
    private PoseTimes _staleTimes;
    private float _ikDelta;

    private IKContext? _ik;

    /// <summary>The staggering slot <see cref="AnimationSystem"/> gives the controller for its frames off screen.</summary>
    internal uint PosePhase;

    /// <summary>The stable id of a parameter name: <see cref="NameId.Of(string)"/>.</summary>
    public static int IdOf(string name)
    {
        int id = NameId.Of(name);
        KnownNames.TryAdd(id, name);
        return id;
    }

    /// <summary>
    /// The state machine played. Setting another graph starts its default state at once; parameters
    /// it shares with the old one (same name and kind) keep their values, the rest start at their defaults.
    /// </summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            if (ReferenceEquals(_graph, value)) return;
            _graph = value;
            EnsureParameters();
        }
    }

    /// <summary>Multiplies the time of everything the controller plays: states, fades and events.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>The IK goals and look-at, solved after the clips each frame.</summary>
    public IKContext IK => _ik ??= new IKContext(this);

    public AnimationState? CurrentState
    {
        get
        {
            EnsureParameters();
            return _graph is not null && _state >= 0 ? _graph.States[_state] : null;
        }
    }

    /// <summary>Name of the current state (the one fading in during a cross-fade); "" without a graph.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    public bool IsInState(string name) => CurrentState is { } s && s.Name == name;

    /// <summary>Time of the current state in cycles of its clip: 0 at entry, 1 after one play-through, 2.5 half-way through a loop's third.</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureParameters();
            return _time;
        }
    }

    public bool IsInTransition => _fading;

    // ---- humanoid map -------------------------------------------------------------------------

    public Transform? GetBone(HumanoidBone bone) => (uint)bone < BoneSlots ? Humanoid[(int)bone] : null;

    /// <summary>Maps a role to a bone of the model, for the IK pass. Clips address bones by path, not by role.</summary>
    public void SetBone(HumanoidBone bone, Transform? transform)
    {
        if ((uint)bone >= BoneSlots) throw new ArgumentOutOfRangeException(nameof(bone), bone, null);
        Humanoid[(int)bone] = transform;
        _boundGraph = null;
    }

    // Authored data may come with a map of another length (or none); it is widened on first use.
    private Transform?[] Humanoid => _humanoid is { Length: BoneSlots } map ? map : _humanoid = Resized(_humanoid);

    private static Transform?[] Resized(Transform?[]? bones)
    {
        var copy = new Transform?[BoneSlots];
        if (bones is not null) Array.Copy(bones, copy, Math.Min(bones.Length, BoneSlots));
        return copy;
    }

    /// <summary>
    /// Finds the bones again, e.g. after the model's hierarchy changed. Bones new to the controller take
    /// their current local pose as their rest pose; with <paramref name="resetRestPose"/> all of them do.
    /// </summary>
    public void Rebind(bool resetRestPose = false)
    {
        _boundGraph = null;
        if (resetRestPose) _bones = [];
    }

    // ---- parameters ---------------------------------------------------------------------------

    public bool HasParameter(int id)
    {
        EnsureParameters();
        return _graph is not null && _graph.IndexOfParameter(id) >= 0;
    }

    public void SetTrigger(int id) => SetFlag(id, true, trigger: true);
    public void SetTrigger(string name) => SetTrigger(IdOf(name));
    public void ResetTrigger(int id) => SetFlag(id, false, trigger: true);
    public void ResetTrigger(string name) => ResetTrigger(IdOf(name));

    /// <summary>Sets a bool (a trigger may be set or cleared this way too).</summary>
    public void SetBool(int id, bool value) => SetFlag(id, value, trigger: false);
    public void SetBool(string name, bool value) => SetBool(IdOf(name), value);

    public bool GetBool(int id)
    {
        int i = Find(id, AnimationParameterKind.Bool, AnimationParameterKind.Trigger);
        return i >= 0 && _ints[i] != 0;
    }

    public bool GetBool(string name) => GetBool(IdOf(name));

    public void SetFloat(int id, float value)
    {
        int i = Find(id, AnimationParameterKind.Float, AnimationParameterKind.Float);
        if (i >= 0) _floats[i] = value;
    }

    public void SetFloat(string name, float value) => SetFloat(IdOf(name), value);

    public float GetFloat(int id)
    {
        int i = Find(id, AnimationParameterKind.Float, AnimationParameterKind.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public float GetFloat(string name) => GetFloat(IdOf(name));

    public void SetInteger(int id, int value)
    {
        int i = Find(id, AnimationParameterKind.Int, AnimationParameterKind.Int);
        if (i >= 0) _ints[i] = value;
    }

    public void SetInteger(string name, int value) => SetInteger(IdOf(name), value);

    public int GetInteger(int id)
    {
        int i = Find(id, AnimationParameterKind.Int, AnimationParameterKind.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public int GetInteger(string name) => GetInteger(IdOf(name));

    /// <summary>Cross-fades to a state by name over <paramref name="fadeSeconds"/>, restarting it if it is current.</summary>
    public void Play(string stateName, float fadeSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        EnsureParameters();
        int index = _graph?.IndexOfState(stateName) ?? -1;
        if (index < 0)
        {
            World.Animation.WarnOnce(_graph, NameId.Of(stateName),
                $"Animation state '{stateName}' is not in graph '{_graph?.ToString() ?? "(none)"}' on '{SceneObject.Name}'; Play is ignored.");
            return;
        }
        EnterState(index, float.IsFinite(fadeSeconds) ? MathF.Max(0f, fadeSeconds) : 0f);
    }

    private void SetFlag(int id, bool value, bool trigger)
    {
        int i = trigger
            ? Find(id, AnimationParameterKind.Trigger, AnimationParameterKind.Trigger)
            : Find(id, AnimationParameterKind.Bool, AnimationParameterKind.Trigger);
        if (i >= 0) _ints[i] = value ? 1 : 0;
    }

    /// <summary>Index of parameter <paramref name="id"/> if it is of one of the two kinds; otherwise warns once and returns -1.</summary>
    private int Find(int id, AnimationParameterKind kind, AnimationParameterKind alsoKind)
    {
        EnsureParameters();
        var graph = _graph;
        int i = graph?.IndexOfParameter(id) ?? -1;
        if (i >= 0)
        {
            var actual = graph!.Parameters[i].Kind;
            if (actual == kind || actual == alsoKind) return i;
            World.Animation.WarnOnce(graph, id,
                $"Animation parameter '{graph.Parameters[i].Name}' of graph '{graph}' on '{SceneObject.Name}' is a {actual}, not a {kind}; the call is ignored.");
            return -1;
        }
        string name = KnownNames.TryGetValue(id, out var n) ? n : $"#{id}";
        World.Animation.WarnOnce(graph, id, graph is null
            ? $"Animation controller on '{SceneObject.Name}' has no graph; the call naming parameter '{name}' is ignored."
            : $"Animation parameter '{name}' is not in graph '{graph}' on '{SceneObject.Name}'; the call is ignored.");
        return -1;
    }

    /// <summary>Makes the parameter values and the current state follow <see cref="_graph"/>, however it was set.</summary>
    private void EnsureParameters()
    {
        var graph = _graph;
        if (ReferenceEquals(graph, _paramsGraph)) return;
        var old = _paramsGraph;
        var oldInts = _ints;
        var oldFloats = _floats;
        _paramsGraph = graph;
        _boundGraph = null;
        _hasPose = false;
        _fading = false;
        _source = NoState;
        if (graph is null)
        {
            _ints = [];
            _floats = [];
            _state = NoState;
            _time = 0f;
            return;
        }

        int count = graph.Parameters.Count;
        _ints = new int[count];
        _floats = new float[count];
        for (int i = 0; i < count; i++)
        {
            var p = graph.Parameters[i];
            int previous = old?.IndexOfParameter(p.Id) ?? -1;
            if (previous >= 0 && old!.Parameters[previous].Kind == p.Kind && old.Parameters[previous].Name == p.Name)
            {
                _ints[i] = oldInts[previous];
                _floats[i] = oldFloats[previous];
            }
            else if (p.Kind == AnimationParameterKind.Float) _floats[i] = p.DefaultValue;
            else _ints[i] = (int)p.DefaultValue;
        }
        _state = graph.DefaultState.Index;
        _time = 0f;
        _justEntered = true;
        _stateChanges++;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnActivated() => World.Animation.Register(this);

    protected override void OnDeactivated() => World.Animation.Unregister(this);

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>
    /// One animated frame of <paramref name="gameDelta"/> seconds of game time. Without <paramref name="pose"/>
    /// the state machine still runs (times, events, transitions) but the bones keep their last pose.
    /// </summary>
    internal void Advance(float gameDelta, bool pose = true)
    {
        EnsureParameters();
        var graph = _graph;
        if (graph is null || _state < 0) return;
        if (!ReferenceEquals(_boundGraph, graph)) Bind(graph);

        float dt = gameDelta * _speed;
        float previous = _time;
        _time = Step(_state, _time, dt);
        if (_fading)
        {
            if (_source >= 0) _sourceTime = Step(_source, _sourceTime, dt);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) EndFade();
        }

        bool entered = _justEntered;
        _justEntered = false;
        int changes = _stateChanges;
        FireEvents(graph.States[_state], previous, _time, entered);
        // An event may have changed the graph, the state or switched this controller off.
        if (!ReferenceEquals(graph, _graph) || !IsActiveAndEnabled || !IsAlive) return;
        if (changes == _stateChanges) TryTransitions(graph, previous);

        if (!pose)
        {
            // As far as fades go the pose counts as shown: one interrupted later blends from it.
            _hasPose = true;
            _poseStale = true;
            _staleTimes = CurrentTimes();
            _ikDelta += dt;
            return;
        }
        Sample(graph);
        _poseStale = false;
        float ikDelta = _ikDelta + dt;
        _ikDelta = 0f;
        RunIK(ikDelta);
    }

    private PoseTimes CurrentTimes() => new(_state, _time, _fading, _source, _sourceTime, _fadeElapsed, _fadeDuration);

    private float Step(int state, float time, float dt)
    {
        var s = _graph!.States[state];
        float speed = s.Speed;
        if (s.SpeedParameterIndex >= 0) speed *= _floats[s.SpeedParameterIndex];
        float next = time + dt * speed / s.Length;
        return next > 0f ? next : 0f;
    }

    private void EndFade()
    {
        _fading = false;
        _source = NoState;
    }

    private void FireEvents(AnimationState state, float from, float to, bool includeStart)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0 || !(to > from || includeStart)) return;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            int times = Crossings(e.NormalizedTime, from, to, state.Loop, includeStart);
            for (int k = 0; k < times; k++)
            {
                World.Animation.Fire(this, e);
                if (!IsActiveAndEnabled || !IsAlive) return;
            }
        }
    }

    /// <summary>How often the time passes the event point <paramref name="at"/> going from <paramref name="from"/> (exclusive, unless the state was just entered) to <paramref name="to"/>.</summary>
    private static int Crossings(float at, float from, float to, bool loop, bool includeStart)
    {
        if (!loop)
        {
            bool after = includeStart ? at >= from : at > from;
            return after && at <= to ? 1 : 0;
        }
        // The points at + k (whole k ≥ 0) inside (from, to]; from ≥ 0 and at ≥ 0 keep k from going negative.
        float lowest = MathF.Floor(from - at);
        float count = MathF.Floor(to - at) - lowest;
        if (includeStart && from - at == lowest && lowest >= 0f) count++;
        return (int)MathF.Min(count, MaxCrossingsPerFrame);
    }

    private void TryTransitions(AnimationGraph graph, float previous)
    {
        var any = graph.AnyStateTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To.Index == _state && !t.CanTransitionToSelf) continue;
            if (CanTake(t, previous))
            {
                Take(t);
                return;
            }
        }
        var own = graph.TransitionsFrom[_state];
        for (int i = 0; i < own.Length; i++)
        {
            if (CanTake(own[i], previous))
            {
                Take(own[i]);
                return;
            }
        }
    }

    private bool CanTake(AnimationTransition t, float previous)
    {
        if (t.ExitTime is float exit)
        {
            // Any-state transitions measure the exit time on whatever state is current. On a loop an
            // exit time within the cycle is met as the time passes it, once per cycle (not at entry).
            bool reached = _graph!.States[_state].Loop && exit < 1f
                ? Crossings(exit, previous, _time, loop: true, includeStart: false) > 0
                : _time >= exit;
            if (!reached) return false;
        }
        var conditions = t.ConditionArray;
        var indices = t.ConditionParameters;
        for (int c = 0; c < conditions.Length; c++)
        {
            if (!Holds(conditions[c], indices[c])) return false;
        }
        return true;
    }

    private bool Holds(in AnimationCondition condition, int index)
    {
        var kind = _graph!.Parameters[index].Kind;
        float value = kind == AnimationParameterKind.Float ? _floats[index] : _ints[index];
        return condition.Mode switch
        {
            AnimationConditionMode.If => value != 0f,
            AnimationConditionMode.IfNot => value == 0f,
            AnimationConditionMode.Greater => value > condition.Threshold,
            AnimationConditionMode.Less => value < condition.Threshold,
            AnimationConditionMode.Equals => value == condition.Threshold,
            AnimationConditionMode.NotEqual => value != condition.Threshold,
            _ => false,
        };
    }

    private void Take(AnimationTransition t)
    {
        // The triggers that let the transition through are used up by it.
        var indices = t.ConditionParameters;
        for (int c = 0; c < indices.Length; c++)
        {
            if (_graph!.Parameters[indices[c]].Kind == AnimationParameterKind.Trigger) _ints[indices[c]] = 0;
        }
        EnterState(t.To.Index, t.Duration);
    }

    private void EnterState(int index, float fade)
    {
        if (fade > 0f && _state >= 0)
        {
            if (_fading)
            {
                // Interrupting a fade: blend onward from the pose shown last frame, held still.
                if (_hasPose)
                {
                    if (_poseStale) SamplePose(_graph!, _staleTimes);
                    Array.Copy(_posA, _frozenPos, _posA.Length);
                    Array.Copy(_rotA, _frozenRot, _rotA.Length);
                    _source = FrozenPose;
                }
            }
            else
            {
                _source = _state;
                _sourceTime = _time;
            }
            _fading = _source != NoState;
            _fadeElapsed = 0f;
            _fadeDuration = fade;
        }
        else
        {
            EndFade();
        }
        _state = index;
        _time = 0f;
        _justEntered = true;
        _stateChanges++;
    }

    // ---- posing -------------------------------------------------------------------------------

    private void Bind(AnimationGraph graph)
    {
        var slots = new List<Transform>();
        var paths = new Dictionary<string, int>(StringComparer.Ordinal);
        var root = Transform;
        var humanoid = Humanoid;
        for (int i = 0; i < humanoid.Length; i++)
        {
            var bone = humanoid[i];
            if (bone is not null && bone != root && !slots.Contains(bone) && bone.IsChildOf(root)) slots.Add(bone);
        }

        _curveSlots = new int[graph.States.Count][];
        for (int s = 0; s < graph.States.Count; s++)
        {
            var clip = graph.States[s].Clip;
            if (clip is null)
            {
                _curveSlots[s] = [];
                continue;
            }
            var map = new int[clip.Curves.Count];
            for (int c = 0; c < map.Length; c++)
            {
                string path = clip.Curves[c].Path;
                if (!paths.TryGetValue(path, out int slot))
                {
                    var bone = FindPath(root, path);
                    if (bone is null)
                    {
                        slot = -1;
                        World.Animation.WarnOnce(graph, NameId.Of(path),
                            $"Animation clip '{clip.Name}' of graph '{graph}' animates '{path}', which is not below '{SceneObject.Name}'; that curve is skipped.");
                    }
                    else
                    {
                        slot = slots.IndexOf(bone);
                        if (slot < 0)
                        {
                            slot = slots.Count;
                            slots.Add(bone);
                        }
                    }
                    paths.Add(path, slot);
                }
                map[c] = slot;
            }
            _curveSlots[s] = map;
        }

        // A bone bound before keeps the rest pose it had then: by now it shows an animated pose.
        int n = slots.Count;
        var oldBones = _bones;
        var oldPositions = _restPositions;
        var oldRotations = _restRotations;
        _bones = slots.ToArray();
        _restPositions = new Vector3[n];
        _restRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            int before = Array.IndexOf(oldBones, _bones[i]);
            _restPositions[i] = before >= 0 ? oldPositions[before] : _bones[i].LocalPosition;
            _restRotations[i] = before >= 0 ? oldRotations[before] : _bones[i].LocalRotation;
        }
        _posA = new Vector3[n];
        _posB = new Vector3[n];
        _frozenPos = new Vector3[n];
        _rotA = new Quaternion[n];
        _rotB = new Quaternion[n];
        _frozenRot = new Quaternion[n];
        _hasPose = false;
        _poseStale = false;
        if (_fading && _source == FrozenPose) EndFade();
        _boundGraph = graph;
    }

    private static Transform? FindPath(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var current = root;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (name.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    private void Sample(AnimationGraph graph)
    {
        SamplePose(graph, CurrentTimes());
        _hasPose = true;

        var bones = _bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            bone.LocalPosition = _posA[i];
            bone.LocalRotation = _rotA[i];
        }
    }

    /// <summary>The blended clip pose (before IK) of <paramref name="times"/>, into <see cref="_posA"/> and <see cref="_rotA"/>.</summary>
    private void SamplePose(AnimationGraph graph, in PoseTimes times)
    {
        SampleState(graph, times.State, times.Time, _posA, _rotA);
        if (!times.Fading) return;
        if (times.Source >= 0) SampleState(graph, times.Source, times.SourceTime, _posB, _rotB);
        else
        {
            Array.Copy(_frozenPos, _posB, _posB.Length);
            Array.Copy(_frozenRot, _rotB, _rotB.Length);
        }
        float w = times.FadeDuration > 0f ? Math.Clamp(times.FadeElapsed / times.FadeDuration, 0f, 1f) : 1f;
        for (int i = 0; i < _posA.Length; i++)
        {
            _posA[i] = Vector3.Lerp(_posB[i], _posA[i], w);
            _rotA[i] = Quaternion.Slerp(_rotB[i], _rotA[i], w);
        }
    }

    private readonly record struct PoseTimes(int State, float Time, bool Fading, int Source, float SourceTime, float FadeElapsed, float FadeDuration);

    private void SampleState(AnimationGraph graph, int index, float normalized, Vector3[] positions, Quaternion[] rotations)
    {
        Array.Copy(_restPositions, positions, positions.Length);
        Array.Copy(_restRotations, rotations, rotations.Length);
        var state = graph.States[index];
        var clip = state.Clip;
        if (clip is null) return;
        float cycle = state.Loop ? normalized - MathF.Floor(normalized) : MathF.Min(normalized, 1f);
        float t = cycle * clip.Length;
        var curves = clip.Curves;
        var slots = _curveSlots[index];
        for (int c = 0; c < slots.Length; c++)
        {
            int slot = slots[c];
            if (slot < 0) continue;
            var curve = curves[c];
            if (curve.HasPosition) positions[slot] = curve.SamplePosition(t);
            if (curve.HasRotation) rotations[slot] = curve.SampleRotation(t);
        }
    }

    private void RunIK(float dt)
    {
        var ik = IK;
        ik.DeltaTime = dt;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimationIKHandler handler) continue;
            if (components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            World.Animation.CallIK(this, handler, ik);
            if (!IsActiveAndEnabled || !IsAlive) return;
        }
        ik.Apply();
    }
}
