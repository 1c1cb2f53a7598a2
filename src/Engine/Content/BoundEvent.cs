using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// An event with authored bindings (a target component and a method name, set in content and
/// remapped when the owner is cloned) beside run-time listeners (added in code, never cloned or saved).
/// <see cref="Invoke"/> calls the bindings in order, then the listeners in the order they were added.
/// <para>A binding is resolved to a delegate once. <see cref="AddBinding"/> checks the method at once;
/// a binding put into <see cref="Bindings"/> directly is checked on its first call. Either way a missing
/// method is an <see cref="InvalidOperationException"/> naming the type and the method (the content
/// loader reports it earlier, as a <see cref="ContentException"/>). Bindings whose target has been
/// destroyed are skipped.</para>
/// </summary>
public sealed class BoundEvent : IBoundEvent
{
    private readonly BindingTable _table = new(null, null);
    private readonly ListenerArray<Action> _listeners = new();

    /// <summary>The authored bindings, in call order.</summary>
    public List<EventBinding> Bindings => _table.Bindings;

    public int ListenerCount => _listeners.Items.Length;

    Type? IBoundEvent.ArgumentType => null;

    /// <summary>Binds a method that takes no argument; throws when <paramref name="target"/> has no such method.</summary>
    public EventBinding AddBinding(Component target, string method) => _table.Add(target, method);

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the most recently added equal listener; false when there is none.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var bindings = _table.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            if (_table.TryGetHandler(i, out var handler, out _)) ((Action)handler)();
        }
        var listeners = _listeners.Items;
        for (int i = 0; i < listeners.Length; i++) listeners[i]();
    }
}
