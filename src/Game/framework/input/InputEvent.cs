using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// An editor-bindable event whose listeners take one 2D vector (a position or a displacement). Authored
/// bindings name methods that take a <see cref="Vector2"/> or nothing; run-time listeners are added in code.
/// </summary>
/// <remarks>
/// The engine's bound events cannot be derived from, so this holds one: in content files the bindings
/// are written under "_bindings".
/// </remarks>
public sealed class InputEvent
{
    [Authored] private BoundEvent<Vector2> _bindings = new();

    /// <summary>The authored bindings, in call order.</summary>
    public List<EventBinding> Bindings => _bindings.Bindings;

    public int ListenerCount => _bindings.ListenerCount;

    /// <summary>Binds a method that takes one <see cref="Vector2"/> or none; throws when the target has neither.</summary>
    public EventBinding AddBinding(Component target, string method) => _bindings.AddBinding(target, method);

    public void AddListener(Action<Vector2> listener) => _bindings.AddListener(listener);

    /// <summary>Removes the most recently added equal listener; false when there is none.</summary>
    public bool RemoveListener(Action<Vector2> listener) => _bindings.RemoveListener(listener);

    public void RemoveAllListeners() => _bindings.RemoveAllListeners();

    /// <summary>Calls the bindings in order, then the listeners in the order they were added.</summary>
    public void Invoke(Vector2 value) => _bindings.Invoke(value);
}
