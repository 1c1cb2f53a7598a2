namespace Engine.Animation;

/// <summary>One state of an <see cref="AnimationGraph"/>: a clip played at a speed, looping or held at its end.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip? clip, float speed, string? speedParameter, int speedParameterIndex, bool loop, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        SpeedParameter = speedParameter;
        SpeedParameterIndex = speedParameterIndex;
        Loop = loop;
        Index = index;
    }

    public string Name { get; }

    /// <summary>The clip played; null holds the bones at their rest pose for one second per cycle.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>A float parameter that multiplies <see cref="Speed"/> every frame, or null.</summary>
    public string? SpeedParameter { get; }

    internal int SpeedParameterIndex { get; }

    public bool Loop { get; }

    /// <summary>Position in <see cref="AnimationGraph.States"/>.</summary>
    public int Index { get; }

    /// <summary>Seconds of one cycle at speed 1.</summary>
    public float Length => Clip?.Length ?? 1f;

    public override string ToString() => Name;
}
