using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>The <see cref="ValueKind"/> of a type, with the shape of its elements; found once per type.</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private TypeModel? _model;
    private int _plain; // 0 unknown, 1 plain, 2 needs copying

    private TypeShape(Type type, ValueKind kind, TypeShape? element = null)
    {
        Type = type;
        Kind = kind;
        Element = element;
    }

    public Type Type { get; }
    public ValueKind Kind { get; }

    /// <summary>Element shape of lists and arrays, inner shape of nullable values.</summary>
    public TypeShape? Element { get; }

    /// <summary>Field model of a record type (built on first use, so recursive records are fine).</summary>
    public TypeModel Model => _model ??= TypeModel.Of(Type);

    /// <summary>
    /// True when a copy of the value is the value itself: numbers, strings, shared assets, structs
    /// holding only such values. Cloning skips these.
    /// </summary>
    public bool IsPlain
    {
        get
        {
            if (_plain == 0) _plain = ComputePlain() ? 1 : 2;
            return _plain == 1;
        }
    }

    public static TypeShape Of(Type type) => Cache.TryGetValue(type, out var shape) ? shape : Cache.GetOrAdd(type, Classify(type));

    private bool ComputePlain() => Kind switch
    {
        ValueKind.Bool or ValueKind.Integer or ValueKind.Single or ValueKind.Double or ValueKind.String or ValueKind.Enum
            or ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color
            or ValueKind.Asset => true,
        ValueKind.Nullable => Element!.IsPlain,
        ValueKind.Opaque => Type.IsValueType,
        ValueKind.Record => Type.IsValueType && !Model.NeedsDeepCopy,
        _ => false,
    };

    private static TypeShape Classify(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) return new TypeShape(type, ValueKind.Nullable, Of(inner));
        if (type == typeof(bool)) return new TypeShape(type, ValueKind.Bool);
        if (type == typeof(float)) return new TypeShape(type, ValueKind.Single);
        if (type == typeof(double)) return new TypeShape(type, ValueKind.Double);
        if (type == typeof(string)) return new TypeShape(type, ValueKind.String);
        if (type.IsEnum) return new TypeShape(type, ValueKind.Enum);
        if (IsInteger(type)) return new TypeShape(type, ValueKind.Integer);
        if (type == typeof(Vector2)) return new TypeShape(type, ValueKind.Vector2);
        if (type == typeof(Vector3)) return new TypeShape(type, ValueKind.Vector3);
        if (type == typeof(Vector4)) return new TypeShape(type, ValueKind.Vector4);
        if (type == typeof(Quaternion)) return new TypeShape(type, ValueKind.Quaternion);
        if (type == typeof(Color)) return new TypeShape(type, ValueKind.Color);
        if (type == typeof(Curve)) return new TypeShape(type, ValueKind.Curve);
        if (type == typeof(Gradient)) return new TypeShape(type, ValueKind.Gradient);
        if (type == typeof(SceneObject)) return new TypeShape(type, ValueKind.SceneObject);
        if (type == typeof(Transform)) return new TypeShape(type, ValueKind.Transform);
        if (typeof(Component).IsAssignableFrom(type)) return new TypeShape(type, ValueKind.Component);
        if (typeof(Asset).IsAssignableFrom(type)) return new TypeShape(type, ValueKind.Asset);
        if (typeof(IBoundEvent).IsAssignableFrom(type)) return new TypeShape(type, ValueKind.BoundEvent);
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && type.GetElementType() is { } e && type == e.MakeArrayType()
                ? new TypeShape(type, ValueKind.Array, Of(e))
                : new TypeShape(type, ValueKind.Unsupported);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new TypeShape(type, ValueKind.List, Of(type.GetGenericArguments()[0]));
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsByRef || type.IsByRefLike
            || type.ContainsGenericParameters || (typeof(IEnumerable).IsAssignableFrom(type) && !type.IsInterface && type != typeof(object)))
            return new TypeShape(type, ValueKind.Unsupported);
        if (IsRecordType(type)) return new TypeShape(type, ValueKind.Record);
        return new TypeShape(type, ValueKind.Opaque);
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(byte) || type == typeof(short)
        || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong);

    /// <summary>
    /// A concrete class with a parameterless constructor, or a struct, that has fields the model carries.
    /// A class without such fields (all its state private) is shared rather than rebuilt empty.
    /// </summary>
    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsInterface || type.IsAbstract || type == typeof(object) || typeof(Type).IsAssignableFrom(type)
            || typeof(MemberInfo).IsAssignableFrom(type))
            return false;
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return false;
        return TypeModel.HasRecordFields(type);
    }
}
