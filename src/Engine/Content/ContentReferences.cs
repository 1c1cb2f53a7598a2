using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// How a referenced object or component fills a field, shared by loading and saving so what one writes
/// the other reads back: a component stands for its object or transform in fields of those types, and
/// an object stands for its first component that fits a component (or interface) field.
/// </summary>
internal static class ContentReferences
{
    /// <summary>
    /// What <paramref name="item"/> puts into a field of <paramref name="fieldType"/>, or null when it does not fit.
    /// A draft of a checked file fits as the object or component it stands for would, and stands for itself.
    /// </summary>
    public static object? Fit(object item, Type fieldType)
    {
        if (item is DraftObject draft) return draft.Fits(fieldType) ? draft : null;
        if (item is DraftComponent draftComponent) return draftComponent.Fits(fieldType) ? draftComponent : null;
        if (fieldType.IsInstanceOfType(item)) return item;
        if (item is Component component)
        {
            if (fieldType == typeof(SceneObject)) return component.SceneObject;
            if (fieldType == typeof(Transform)) return component.Transform;
            return null;
        }
        if (item is SceneObject obj)
        {
            if (fieldType == typeof(Transform)) return obj.Transform;
            if (typeof(Component).IsAssignableFrom(fieldType) || fieldType.IsInterface) return obj.GetComponent(fieldType);
        }
        return null;
    }

    /// <summary>The component a binding on <paramref name="item"/> calls: the component itself, or an object's first component with the method.</summary>
    public static Component? BindingTarget(object item, string method, Type? argumentType)
    {
        if (item is Component component)
            return BindingMethod.Find(component.GetType(), method, argumentType).Exists ? component : null;
        if (item is SceneObject obj)
        {
            foreach (var c in obj.Components)
                if (c.IsAlive && BindingMethod.Find(c.GetType(), method, argumentType).Exists) return c;
        }
        return null;
    }

    /// <summary>"the object 'Player'", "the Health on 'Player'".</summary>
    public static string Describe(object item) => item switch
    {
        SceneObject o => $"the object '{o.Name}'",
        Transform t => $"the transform of '{t.SceneObject.Name}'",
        Component c => $"the {c.GetType().Name} on '{(c.IsAttached ? c.SceneObject.Name : "?")}'",
        DraftObject d => $"the object '{d.Name}'",
        DraftComponent d => $"the {d.Type.Name} on '{d.Owner.Name}'",
        _ => $"a {TypeNames.Of(item.GetType())}",
    };
}
