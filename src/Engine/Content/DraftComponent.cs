using Engine.Scenes;

namespace Engine.Content;

/// <summary>A component a checked scene file would add: its type and the object it would sit on.</summary>
internal sealed class DraftComponent
{
    public DraftComponent(Type type, DraftObject owner)
    {
        Type = type;
        Owner = owner;
    }

    public Type Type { get; }

    public DraftObject Owner { get; }

    /// <summary>Mirrors <see cref="ContentReferences.Fit"/> for the component this draft stands for.</summary>
    public bool Fits(Type fieldType) =>
        fieldType.IsAssignableFrom(Type) || fieldType == typeof(SceneObject) || fieldType == typeof(Transform);
}
