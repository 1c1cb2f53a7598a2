namespace Engine.Scenes;

/// <summary>
/// Where a behaviour type's hooks run among the other behaviours' hooks of the same kind: lower orders
/// first, equal orders in creation order. Types without it have order 0; a derived type keeps its base
/// type's order unless it declares its own. Read once per type.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class FrameOrderAttribute : Attribute
{
    /// <summary>Objects that copy where another object has got to (camera targets): after the ordinary movers.</summary>
    public const int Follow = 100;

    /// <summary>Cameras placed from what they follow: after everything has moved, followers included.</summary>
    public const int Camera = 200;

    public FrameOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
