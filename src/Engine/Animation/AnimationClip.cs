using Engine.Content;

namespace Engine.Animation;

/// <summary>
/// A pose over time for a bone hierarchy: one <see cref="BoneCurve"/> per animated bone, addressed by
/// path from the animated object, and events that call methods at points of the clip. Shared by every
/// controller that plays it; it holds no per-controller state.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<BoneCurve> _curves = new();
    private readonly Dictionary<string, BoneCurve> _byPath = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a positive, finite time.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds of one play-through at speed 1.</summary>
    public float Length { get; }

    /// <summary>Whether states playing the clip loop unless they say otherwise.</summary>
    public bool Loop { get; }

    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>Events in order of time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The curve of the bone at <paramref name="path"/>, made on first use.</summary>
    public BoneCurve Bone(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_byPath.TryGetValue(path, out var curve)) return curve;
        curve = new BoneCurve(path);
        _byPath.Add(path, curve);
        _curves.Add(curve);
        return curve;
    }

    public BoneCurve? FindCurve(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Adds an event at <paramref name="time"/> seconds from the start.</summary>
    public AnimationEvent AddEvent(float time, string methodName) =>
        Add(time / Length, methodName, AnimationEventArgumentKind.None, 0f, 0, null);

    public AnimationEvent AddEvent(float time, string methodName, float argument) =>
        Add(time / Length, methodName, AnimationEventArgumentKind.Float, argument, 0, null);

    public AnimationEvent AddEvent(float time, string methodName, int argument) =>
        Add(time / Length, methodName, AnimationEventArgumentKind.Int, 0f, argument, null);

    public AnimationEvent AddEvent(float time, string methodName, string argument) =>
        Add(time / Length, methodName, AnimationEventArgumentKind.String, 0f, 0, argument ?? throw new ArgumentNullException(nameof(argument)));

    /// <summary>Adds an event at a fraction (0..1) of the clip's length.</summary>
    public AnimationEvent AddEventAtNormalized(float normalizedTime, string methodName) =>
        Add(normalizedTime, methodName, AnimationEventArgumentKind.None, 0f, 0, null);

    public AnimationEvent AddEventAtNormalized(float normalizedTime, string methodName, float argument) =>
        Add(normalizedTime, methodName, AnimationEventArgumentKind.Float, argument, 0, null);

    public AnimationEvent AddEventAtNormalized(float normalizedTime, string methodName, int argument) =>
        Add(normalizedTime, methodName, AnimationEventArgumentKind.Int, 0f, argument, null);

    public AnimationEvent AddEventAtNormalized(float normalizedTime, string methodName, string argument) =>
        Add(normalizedTime, methodName, AnimationEventArgumentKind.String, 0f, 0, argument ?? throw new ArgumentNullException(nameof(argument)));

    private AnimationEvent Add(float normalized, string methodName, AnimationEventArgumentKind kind, float f, int i, string? s)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!(normalized >= 0f && normalized <= 1f)) throw new ArgumentOutOfRangeException(nameof(normalized), normalized, "An event lies within the clip.");
        var e = new AnimationEvent(this, normalized, methodName, kind, f, i, s);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].NormalizedTime > normalized) at--;
        _events.Insert(at, e);
        return e;
    }
}
