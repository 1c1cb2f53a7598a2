namespace Engine.Animation;

/// <summary>Which argument, if any, a clip event hands to the method it calls.</summary>
public enum AnimationEventArgumentKind
{
    None,
    Float,
    Int,
    String,
}
