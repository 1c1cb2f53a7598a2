namespace Engine.Animation;

/// <summary>A named value of an <see cref="AnimationGraph"/> that transitions and state speeds read.</summary>
public sealed class AnimationParameter
{
    internal AnimationParameter(string name, AnimationParameterKind kind, float defaultValue, int index)
    {
        Name = name;
        Id = NameId.Of(name);
        Kind = kind;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }

    /// <summary><see cref="NameId.Of(string)"/> of <see cref="Name"/>; what controllers address it by.</summary>
    public int Id { get; }

    public AnimationParameterKind Kind { get; }

    /// <summary>The starting value: 0 or 1 for bools and triggers, the number for floats and ints.</summary>
    public float DefaultValue { get; }

    /// <summary>Position in <see cref="AnimationGraph.Parameters"/>.</summary>
    public int Index { get; }

    public override string ToString() => $"{Name} ({Kind})";
}
