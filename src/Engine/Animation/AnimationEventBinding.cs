using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Finds, once per component type, method name and argument kind, the method a clip event calls and
/// turns it into a typed delegate, so firing an event is a dictionary look-up and a delegate call.
/// Shared by every world: the answer depends on types only.
/// </summary>
internal static class AnimationEventBinding
{
    /// <summary>Calls the bound method on a component with what the event carries.</summary>
    internal abstract class Invoker
    {
        public abstract void Invoke(Component target, AnimationEvent e);
    }

    private static readonly ConcurrentDictionary<(Type Type, string Method, AnimationEventArgumentKind Kind), Invoker?> Cache = new();

    /// <summary>The invoker for <paramref name="type"/>, or null when the type has no matching method.</summary>
    public static Invoker? For(Type type, string method, AnimationEventArgumentKind kind) =>
        Cache.GetOrAdd((type, method, kind), static key => Resolve(key.Type, key.Method, key.Kind));

    private static Invoker? Resolve(Type type, string name, AnimationEventArgumentKind kind)
    {
        Type? argument = kind switch
        {
            AnimationEventArgumentKind.Float => typeof(float),
            AnimationEventArgumentKind.Int => typeof(int),
            AnimationEventArgumentKind.String => typeof(string),
            _ => null,
        };
        // The event's own argument type wins, then the event itself, then no argument.
        MethodInfo? method = argument is not null ? Find(type, name, argument) : null;
        method ??= Find(type, name, typeof(AnimationEvent));
        method ??= Find(type, name, null);
        if (method is null) return null;

        var parameters = method.GetParameters();
        var shape = parameters.Length == 0 ? null : parameters[0].ParameterType;
        var invokerType = shape is null ? typeof(NoArgument<>).MakeGenericType(type)
            : shape == typeof(float) ? typeof(FloatArgument<>).MakeGenericType(type)
            : shape == typeof(int) ? typeof(IntArgument<>).MakeGenericType(type)
            : shape == typeof(string) ? typeof(StringArgument<>).MakeGenericType(type)
            : typeof(EventArgument<>).MakeGenericType(type);
        return (Invoker)Activator.CreateInstance(invokerType, method)!;
    }

    /// <summary>An instance method returning nothing with one parameter of <paramref name="parameter"/> (or none), on the type or a base.</summary>
    private static MethodInfo? Find(Type type, string name, Type? parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter) return m;
            }
        }
        return null;
    }

    private sealed class NoArgument<T>(MethodInfo method) : Invoker where T : Component
    {
        private readonly Action<T> _call = method.CreateDelegate<Action<T>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target);
    }

    private sealed class FloatArgument<T>(MethodInfo method) : Invoker where T : Component
    {
        private readonly Action<T, float> _call = method.CreateDelegate<Action<T, float>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e.FloatArgument);
    }

    private sealed class IntArgument<T>(MethodInfo method) : Invoker where T : Component
    {
        private readonly Action<T, int> _call = method.CreateDelegate<Action<T, int>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e.IntArgument);
    }

    private sealed class StringArgument<T>(MethodInfo method) : Invoker where T : Component
    {
        private readonly Action<T, string?> _call = method.CreateDelegate<Action<T, string?>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e.StringArgument);
    }

    private sealed class EventArgument<T>(MethodInfo method) : Invoker where T : Component
    {
        private readonly Action<T, AnimationEvent> _call = method.CreateDelegate<Action<T, AnimationEvent>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e);
    }
}
