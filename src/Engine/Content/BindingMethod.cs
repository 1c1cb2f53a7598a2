using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>
/// Finds the method a binding names: an instance method returning nothing that takes the event's
/// argument (preferred) or no argument, public or not, on the target type or its bases. Looked up once
/// per target type, name and argument type.
/// </summary>
internal readonly record struct BindingMethod(MethodInfo? Method, bool TakesArgument)
{
    private static readonly ConcurrentDictionary<(Type Target, string Name, Type? Argument), BindingMethod> Cache = new();

    public bool Exists => Method is not null;

    public static BindingMethod Find(Type targetType, string name, Type? argumentType)
    {
        var key = (targetType, name, argumentType);
        return Cache.TryGetValue(key, out var found) ? found : Cache.GetOrAdd(key, Search(targetType, name, argumentType));
    }

    /// <summary>"Door has no method 'Opn' that takes no argument", for messages.</summary>
    public static string Missing(Type targetType, string name, Type? argumentType) => argumentType is null
        ? $"{targetType.Name} has no method '{name}' that takes no argument"
        : $"{targetType.Name} has no method '{name}' that takes one {TypeNames.Of(argumentType)} or no argument";

    private static BindingMethod Search(Type targetType, string name, Type? argumentType)
    {
        MethodInfo? withoutArgument = null;
        for (var t = targetType; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.ReturnType != typeof(void) || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    withoutArgument ??= method;
                }
                else if (parameters.Length == 1 && argumentType is not null && Accepts(parameters[0], argumentType))
                {
                    return new BindingMethod(method, true);
                }
            }
        }
        return new BindingMethod(withoutArgument, false);
    }

    private static bool Accepts(ParameterInfo parameter, Type argumentType)
    {
        var p = parameter.ParameterType;
        if (p.IsByRef || parameter.IsOut) return false;
        // Delegates bind a wider parameter only for reference types.
        return p == argumentType || (!argumentType.IsValueType && p.IsAssignableFrom(argumentType));
    }
}
