namespace Engine.Content;

/// <summary>What cloning, loading and saving see of both kinds of bound event.</summary>
internal interface IBoundEvent
{
    List<EventBinding> Bindings { get; }

    /// <summary>The argument a bound method may take, or null for an event without one.</summary>
    Type? ArgumentType { get; }
}
