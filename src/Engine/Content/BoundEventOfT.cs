using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// A <see cref="BoundEvent"/> that passes a value: a bound method takes one <typeparamref name="T"/>
/// (preferred when both exist) or no argument; listeners take the value.
/// </summary>
public sealed class BoundEvent<T> : IBoundEvent
{
    private readonly BindingTable _table = new(typeof(T), typeof(Action<T>));
    private readonly ListenerArray<Action<T>> _listeners = new();

    /// <summary>The authored bindings, in call order.</summary>
    public List<EventBinding> Bindings => _table.Bindings;

    public int ListenerCount => _listeners.Items.Length;

    Type? IBoundEvent.ArgumentType => typeof(T);

    /// <summary>Binds a method that takes one <typeparamref name="T"/> or none; throws when <paramref name="target"/> has neither.</summary>
    public EventBinding AddBinding(Component target, string method) => _table.Add(target, method);

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the most recently added equal listener; false when there is none.</summary>
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var bindings = _table.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            if (!_table.TryGetHandler(i, out var handler, out bool takesArgument)) continue;
            if (takesArgument) ((Action<T>)handler)(value);
            else ((Action)handler)();
        }
        var listeners = _listeners.Items;
        for (int i = 0; i < listeners.Length; i++) listeners[i](value);
    }
}
