using System.Numerics;
using System.Reflection;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// An editor-bindable event whose listeners take a position and a <see cref="SwipeDirection"/>. Authored
/// bindings name methods that take (<see cref="Vector2"/>, <see cref="SwipeDirection"/>) or nothing; run-time
/// listeners are added in code.
/// </summary>
/// <remarks>
/// The engine's bound events carry at most one argument, so this keeps its own bindings (written in content
/// files under "_bindings" as a list of target and method). A binding is resolved on its first call, or at
/// once by <see cref="AddBinding"/>; a missing method is an <see cref="InvalidOperationException"/> naming
/// the type and the method. Bindings whose target has been destroyed are skipped.
/// </remarks>
public sealed class InputSwipeEvent
{
    private struct Resolved
    {
        public Component? Target;
        public string? Method;
        public Action<Vector2, SwipeDirection>? WithArguments;
        public Action? WithoutArguments;
    }

    [Authored] private List<EventBinding> _bindings = new();
    private Resolved[] _resolved = Array.Empty<Resolved>();
    // Replaced, never changed, so a raise walks the listeners it started with.
    private Action<Vector2, SwipeDirection>[] _listeners = Array.Empty<Action<Vector2, SwipeDirection>>();

    /// <summary>The authored bindings, in call order.</summary>
    public List<EventBinding> Bindings => _bindings;

    public int ListenerCount => _listeners.Length;

    /// <summary>Binds a method that takes a position and a direction, or none; throws when the target has neither.</summary>
    public EventBinding AddBinding(Component target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Resolve(target, method);
        var binding = new EventBinding(target, method);
        _bindings.Add(binding);
        return binding;
    }

    public void AddListener(Action<Vector2, SwipeDirection> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action<Vector2, SwipeDirection>[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the most recently added equal listener; false when there is none.</summary>
    public bool RemoveListener(Action<Vector2, SwipeDirection> listener)
    {
        if (listener is null) return false;
        var items = _listeners;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(listener)) continue;
            var shrunk = new Action<Vector2, SwipeDirection>[items.Length - 1];
            Array.Copy(items, 0, shrunk, 0, i);
            Array.Copy(items, i + 1, shrunk, i, items.Length - i - 1);
            _listeners = shrunk;
            return true;
        }
        return false;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<Vector2, SwipeDirection>>();

    /// <summary>Calls the bindings in order, then the listeners in the order they were added.</summary>
    public void Invoke(Vector2 position, SwipeDirection direction)
    {
        var bindings = _bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            var target = binding?.Target;
            if (binding is null || target is null || !target.IsAlive) continue;
            if (i >= _resolved.Length) Array.Resize(ref _resolved, Math.Max(bindings.Count, i + 1));
            ref var resolved = ref _resolved[i];
            if (!ReferenceEquals(resolved.Target, target) || resolved.Method != binding.Method)
                resolved = Resolve(target, binding.Method);
            if (resolved.WithArguments is not null) resolved.WithArguments(position, direction);
            else resolved.WithoutArguments!();
        }
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++) listeners[i](position, direction);
    }

    private static Resolved Resolve(Component target, string method)
    {
        MethodInfo? withoutArguments = null;
        MethodInfo? withArguments = null;
        for (var t = target.GetType(); t is not null && t != typeof(object) && withArguments is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 0) withoutArguments ??= m;
                else if (p.Length == 2 && p[0].ParameterType == typeof(Vector2) && p[1].ParameterType == typeof(SwipeDirection))
                {
                    withArguments = m;
                    break;
                }
            }
        }
        if (withArguments is not null)
        {
            return new Resolved
            {
                Target = target,
                Method = method,
                WithArguments = (Action<Vector2, SwipeDirection>)Delegate.CreateDelegate(typeof(Action<Vector2, SwipeDirection>), target, withArguments),
            };
        }
        if (withoutArguments is not null)
        {
            return new Resolved
            {
                Target = target,
                Method = method,
                WithoutArguments = (Action)Delegate.CreateDelegate(typeof(Action), target, withoutArguments),
            };
        }
        throw new InvalidOperationException(
            $"A binding on '{target.Name}': {target.GetType().Name} has no method '{method}' that takes a Vector2 and a SwipeDirection or no argument.");
    }
}
