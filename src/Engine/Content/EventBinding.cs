using Engine.Scenes;

namespace Engine.Content;

/// <summary>One authored binding of a <see cref="BoundEvent"/>: a method, by name, on a target component.</summary>
public sealed class EventBinding
{
    public Component? Target;
    public string Method = "";

    public EventBinding()
    {
    }

    public EventBinding(Component? target, string method)
    {
        Target = target;
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public override string ToString() => $"{Target?.ToString() ?? "(none)"}.{Method}";
}
