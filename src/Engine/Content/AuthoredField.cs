using System.Reflection;

namespace Engine.Content;

/// <summary>One field the content model carries, with the shape of its declared type.</summary>
internal sealed class AuthoredField
{
    public AuthoredField(FieldInfo field, string name, TypeShape shape)
    {
        Field = field;
        Name = name;
        Shape = shape;
    }

    public FieldInfo Field { get; }

    /// <summary>Name in content files: the field name, or the property name for a property's backing field.</summary>
    public string Name { get; }

    public TypeShape Shape { get; }
    public Type FieldType => Field.FieldType;

    public object? Get(object owner) => Field.GetValue(owner);

    /// <summary>Sets the field; on a boxed struct this changes the box.</summary>
    public void Set(object owner, object? value) => Field.SetValue(owner, value);

    public override string ToString() => $"{Field.DeclaringType?.Name}.{Name}";
}
