using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// What a checked scene file would make of an object: its name and component types, enough to tell
/// whether a reference fits and a binding finds its method, without making the object.
/// </summary>
internal sealed class DraftObject
{
    public DraftObject(string name) => Name = name;

    public string Name { get; set; }

    public List<Type> Components { get; } = new();

    /// <summary>Mirrors <see cref="ContentReferences.Fit"/> for the object this draft stands for.</summary>
    public bool Fits(Type fieldType)
    {
        if (fieldType.IsAssignableFrom(typeof(SceneObject)) || fieldType == typeof(Transform)) return true;
        if (!typeof(Component).IsAssignableFrom(fieldType) && !fieldType.IsInterface) return false;
        foreach (var type in Components)
            if (fieldType.IsAssignableFrom(type)) return true;
        return false;
    }

    /// <summary>Mirrors <see cref="ContentReferences.BindingTarget"/>: some component has the method.</summary>
    public bool HasMethod(string method, Type? argumentType)
    {
        foreach (var type in Components)
            if (BindingMethod.Find(type, method, argumentType).Exists) return true;
        return false;
    }
}
