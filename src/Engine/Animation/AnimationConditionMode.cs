namespace Engine.Animation;

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimationConditionMode
{
    /// <summary>Bool or trigger set; a number other than zero.</summary>
    If,
    /// <summary>Bool or trigger not set; a number equal to zero.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
