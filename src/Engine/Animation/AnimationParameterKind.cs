namespace Engine.Animation;

/// <summary>What an animation parameter holds.</summary>
public enum AnimationParameterKind
{
    /// <summary>A flag that stays set until a transition that tests it is taken.</summary>
    Trigger,
    Bool,
    Float,
    Int,
}
