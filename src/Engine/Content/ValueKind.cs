namespace Engine.Content;

/// <summary>How content treats a value of some type when cloning, loading and saving.</summary>
internal enum ValueKind
{
    Bool,
    Integer,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,

    /// <summary>An engine <see cref="Engine.Curve"/>: keys and interpolation, copied on clone.</summary>
    Curve,

    /// <summary>An engine <see cref="Engine.Gradient"/>: colour and alpha keys and mode, copied on clone.</summary>
    Gradient,

    Nullable,
    List,
    Array,

    /// <summary>A plain class or struct copied field by field.</summary>
    Record,

    SceneObject,
    Transform,
    Component,

    /// <summary>Shared data: never copied, written by content path.</summary>
    Asset,

    BoundEvent,

    /// <summary>
    /// Anything else content can only point at: interfaces, abstract classes, classes without fields of
    /// their own. Shared on clone (or remapped when it is part of the cloned hierarchy); in files only a
    /// reference or a resource.
    /// </summary>
    Opaque,

    /// <summary>Types an authored field may not have: delegates and collections other than lists and arrays.</summary>
    Unsupported,
}
