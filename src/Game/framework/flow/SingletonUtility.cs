using Engine;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Shared helpers of the scene singletons.</summary>
public static class SingletonUtility
{
    /// <summary>
    /// The world whose loaded scenes a lazy <c>Instance</c> look-up searches. Every scene singleton sets
    /// it when it is created; a host may set it as soon as it makes its world, so a look-up before any
    /// singleton exists can still find one.
    /// </summary>
    public static World? LookupWorld { get; set; }

    /// <summary>Diagnostic hook called with every registration candidate; it reports nothing.</summary>
    public static void WarningMessage(Component creator)
    {
    }
}
