using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Injection;

/// <summary>
/// Single-instance bindings by type, with an optional parent that is asked for what this container
/// does not bind. <see cref="Inject"/> calls every <see cref="InjectAttribute"/> method of an object,
/// base classes first, with bound arguments.
/// </summary>
public sealed class Container
{
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> InjectMethods = new();
    private readonly Dictionary<Type, object?> _bindings = new();

    public Container(Container? parent = null) => Parent = parent;

    public Container? Parent { get; }

    /// <summary>Binds <typeparamref name="T"/> to one instance. A null instance is a binding to nothing.</summary>
    public void BindInstance<T>(T? instance) where T : class => BindInstance(typeof(T), instance);

    public void BindInstance(Type type, object? instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (instance is not null && !type.IsInstanceOfType(instance))
            throw new ArgumentException($"{instance.GetType().Name} cannot be bound as {type.Name}.", nameof(instance));
        if (!_bindings.TryAdd(type, instance))
            throw new InjectionException($"{type.Name} is already bound in this container.");
    }

    public bool HasBinding(Type type) => _bindings.ContainsKey(type) || (Parent?.HasBinding(type) ?? false);

    public bool TryResolve(Type type, out object? instance)
    {
        for (var c = this; c is not null; c = c.Parent)
        {
            if (c._bindings.TryGetValue(type, out instance)) return true;
        }
        instance = null;
        return false;
    }

    public T? Resolve<T>() where T : class
    {
        if (TryResolve(typeof(T), out var instance)) return (T?)instance;
        throw new InjectionException($"Nothing is bound for {typeof(T).Name}.");
    }

    /// <summary>Calls the injection methods of <paramref name="consumer"/>; a missing binding names consumer, method and type.</summary>
    public void Inject(object consumer)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        var methods = InjectMethods.GetOrAdd(consumer.GetType(), FindInjectMethods);
        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            var arguments = new object?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var type = parameters[i].ParameterType;
                if (!TryResolve(type, out arguments[i]))
                    throw new InjectionException(
                        $"{consumer.GetType().Name}.{method.Name} needs a {type.Name} (parameter '{parameters[i].Name}'), but nothing is bound for it.");
            }
            try
            {
                method.Invoke(consumer, arguments);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static MethodInfo[] FindInjectMethods(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<MethodInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var m in declared)
            {
                if (m.GetCustomAttribute<InjectAttribute>(inherit: false) is null) continue;
                if (m.IsGenericMethodDefinition)
                    throw new InjectionException($"{type.Name}.{m.Name} is generic and cannot be an injection method.");
                // A virtual method is called once, through its first declaration (which dispatches to the most
                // derived override), whether the mark is on that declaration or only on an override.
                var first = m.GetBaseDefinition();
                if (!Contains(result, first)) result.Add(first);
            }
        }
        return result.ToArray();
    }

    private static bool Contains(List<MethodInfo> methods, MethodInfo method)
    {
        foreach (var m in methods)
            if (m.MethodHandle == method.MethodHandle) return true;
        return false;
    }
}
