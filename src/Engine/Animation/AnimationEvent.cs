namespace Engine.Animation;

/// <summary>
/// A call a clip makes at a point of its time: the method named <see cref="MethodName"/> on every
/// component of the animated object that has one, whatever its access and whether or not it is enabled
/// (only the controller's own object, not its children). The method returns nothing and takes the
/// event's argument (float, int or string, as <see cref="ArgumentKind"/> says), the event itself, or
/// nothing, preferred in that order. Only the state being played (or faded in) fires its events.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(AnimationClip clip, float normalizedTime, string methodName, AnimationEventArgumentKind kind,
        float floatArgument, int intArgument, string? stringArgument)
    {
        Clip = clip;
        NormalizedTime = normalizedTime;
        MethodName = methodName;
        ArgumentKind = kind;
        FloatArgument = floatArgument;
        IntArgument = intArgument;
        StringArgument = stringArgument;
    }

    public AnimationClip Clip { get; }

    /// <summary>Where in the clip the event sits, 0..1 of its length.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time => NormalizedTime * Clip.Length;

    public string MethodName { get; }
    public AnimationEventArgumentKind ArgumentKind { get; }
    public float FloatArgument { get; }
    public int IntArgument { get; }
    public string? StringArgument { get; }

    public override string ToString() => $"{MethodName} at {NormalizedTime:0.###} of {Clip.Name}";
}
