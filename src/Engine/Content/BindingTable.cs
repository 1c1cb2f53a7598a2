using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// The authored bindings of one bound event and the delegates they resolve to. A binding is resolved
/// the first time it is called (or when it is added in code) and again only if its target or method
/// name has changed since, so calls do no reflection.
/// </summary>
internal sealed class BindingTable
{
    private readonly Type? _argumentType;
    private readonly Type? _argumentDelegate;
    private Resolved[] _resolved = Array.Empty<Resolved>();

    public BindingTable(Type? argumentType, Type? argumentDelegate)
    {
        _argumentType = argumentType;
        _argumentDelegate = argumentDelegate;
    }

    public List<EventBinding> Bindings { get; } = new();

    /// <summary>Adds a binding made in code, checking at once that the method exists.</summary>
    public EventBinding Add(Component target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!BindingMethod.Find(target.GetType(), method, _argumentType).Exists)
            throw new InvalidOperationException(BindingMethod.Missing(target.GetType(), method, _argumentType) + ".");
        var binding = new EventBinding(target, method);
        Bindings.Add(binding);
        return binding;
    }

    /// <summary>
    /// The delegate for binding <paramref name="index"/>: an <see cref="Action"/>, or the argument
    /// delegate when <paramref name="takesArgument"/>. False when the binding has no live target.
    /// </summary>
    public bool TryGetHandler(int index, out Delegate handler, out bool takesArgument)
    {
        handler = null!;
        takesArgument = false;
        var binding = Bindings[index];
        var target = binding?.Target;
        if (binding is null || target is null || !target.IsAlive) return false;
        if (index >= _resolved.Length) Array.Resize(ref _resolved, Math.Max(Bindings.Count, index + 1));
        ref var resolved = ref _resolved[index];
        if (!ReferenceEquals(resolved.Target, target) || resolved.Method != binding.Method)
        {
            var found = BindingMethod.Find(target.GetType(), binding.Method, _argumentType);
            if (!found.Exists)
                throw new InvalidOperationException($"A binding on '{target.Name}': {BindingMethod.Missing(target.GetType(), binding.Method, _argumentType)}.");
            var delegateType = found.TakesArgument ? _argumentDelegate! : typeof(Action);
            resolved = new Resolved(target, binding.Method, Delegate.CreateDelegate(delegateType, target, found.Method!), found.TakesArgument);
        }
        handler = resolved.Handler!;
        takesArgument = resolved.TakesArgument;
        return true;
    }

    private readonly record struct Resolved(Component? Target, string? Method, Delegate? Handler, bool TakesArgument);
}
