/*
 * Names a type by recursion, peeling off nullable, array and generic wrappers down to a C# keyword
 * or the bare type name without its namespace.
 */
namespace Engine.Content;

/// <summary>Type names as a C# reader writes them, for messages.</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        // Must precede the generic branch, where int? would come out as "Nullable<int>".
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        if (type.IsArray && type.GetElementType() is { } element) return Of(element) + "[]";
        if (type == typeof(int)) return "int";
        if (type == typeof(long)) return "long";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(byte)) return "byte";
        if (type == typeof(sbyte)) return "sbyte";
        if (type == typeof(short)) return "short";
        if (type == typeof(ushort)) return "ushort";
        if (type == typeof(uint)) return "uint";
        if (type == typeof(ulong)) return "ulong";
        if (type == typeof(string)) return "string";
        if (type == typeof(object)) return "object";
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        // A type nested in a generic one, such as List<int>.Enumerator, is generic yet has no tick
        // in its name.
        if (tick >= 0) name = name[..tick];
        // "Dictionary`2" over string and int?[] gives "Dictionary<string, int?[]>".
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Of))}>";
    }
}
