namespace Engine.Content;

/// <summary>
/// Reads and writes the fields content carries, by the names content files give them, for code that sets
/// up components, assets and records the way a file would: editing-time tools and tests. Only what the
/// content model carries can be reached (a component's <see cref="AuthoredAttribute"/> fields; an
/// asset's or record's public ones too), so run-time state stays the component's own. A name may be the
/// file's ("speed") or the field's ("_speed"). A wrong name or a value of the wrong type is an
/// <see cref="ArgumentException"/> saying so in the loader's words; reading as the wrong type is an
/// <see cref="InvalidCastException"/>.
/// </summary>
public static class AuthoredFields
{
    /// <summary>
    /// Sets the field <paramref name="name"/> of <paramref name="target"/>. As in a file, an object or
    /// component may stand for its transform, object or first fitting component in a reference field.
    /// </summary>
    public static void Set(object target, string name, object? value)
    {
        var (model, field) = Find(target, name);
        // A boxed struct would take the value and be thrown away, leaving the caller's copy as it was.
        if (model.Type.IsValueType)
            throw new ArgumentException($"{model.Type.Name} is a struct, so setting a field of a boxed copy would change nothing.", nameof(target));
        object? fitted = value;
        if (value is null)
        {
            if (field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null)
                throw new ArgumentException($"{model.Type.Name}.{field.Name} takes {TypeNames.Of(field.FieldType)}, which cannot be null.", nameof(value));
        }
        else if (!field.FieldType.IsInstanceOfType(value))
        {
            fitted = ContentReferences.Fit(value, field.FieldType)
                ?? throw new ArgumentException(
                    $"{model.Type.Name}.{field.Name} takes {TypeNames.Of(field.FieldType)}; {ContentReferences.Describe(value)} does not fit.", nameof(value));
        }
        field.Set(target, fitted);
    }

    /// <summary>The value of the field <paramref name="name"/> of <paramref name="target"/>.</summary>
    public static object? Get(object target, string name)
    {
        var (_, field) = Find(target, name);
        return field.Get(target);
    }

    /// <summary>The value of the field <paramref name="name"/> of <paramref name="target"/>, as a <typeparamref name="T"/>.</summary>
    public static T Get<T>(object target, string name)
    {
        var (model, field) = Find(target, name);
        object? value = field.Get(target);
        if (value is T typed) return typed;
        if (value is null && default(T) is null) return default!;
        throw new InvalidCastException($"{model.Type.Name}.{field.Name} holds {TypeNames.Of(field.FieldType)}; it cannot be read as {TypeNames.Of(typeof(T))}.");
    }

    private static (TypeModel Model, AuthoredField Field) Find(object target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(name);
        var model = TypeModel.Of(target.GetType());
        return (model, model.Find(name) ?? throw new ArgumentException(model.UnknownField(name), nameof(name)));
    }
}
