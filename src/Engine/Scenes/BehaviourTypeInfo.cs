/*
 * Uses reflection to turn a behaviour type into a set of hook flags and a frame order, and keeps
 * the answer in a static cache so later requests for that type skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>Finds, once per type, which hooks a behaviour type overrides and its frame order.</summary>
internal static class BehaviourTypeInfo
{
    internal readonly record struct Info(HookKinds Hooks, int Order);

    private static readonly ConcurrentDictionary<Type, Info> Cache = new();

    /// <summary>
    /// Compute may run twice if two threads ask for a new type together; it depends only on the
    /// type, so either result serves.
    /// </summary>
    public static Info Of(Type type) => Cache.GetOrAdd(type, Compute);

    public static HookKinds HooksOf(Type type) => Of(type).Hooks;

    private static Info Compute(Type type)
    {
        var hooks = HookKinds.None;
        if (Overrides(type, "OnFirstFrame")) hooks |= HookKinds.FirstFrame;
        if (Overrides(type, "OnFrame")) hooks |= HookKinds.Frame;
        if (Overrides(type, "OnPhysicsStep")) hooks |= HookKinds.PhysicsStep;
        if (Overrides(type, "OnAfterFrame")) hooks |= HookKinds.AfterFrame;
        if (Overrides(type, "OnAppQuit")) hooks |= HookKinds.AppQuit;
        if (Overrides(type, "OnTakenFromPool")) hooks |= HookKinds.TakenFromPool;
        if (Overrides(type, "OnReturnedToPool")) hooks |= HookKinds.ReturnedToPool;
        int order = type.GetCustomAttribute<FrameOrderAttribute>(inherit: true)?.Order ?? 0;
        return new Info(hooks, order);
    }

    private static bool Overrides(Type type, string name)
    {
        // Finds the most derived parameterless match. A same-named method that hides the hook with
        // "new" has its own base definition and does not count; an override inherited from an
        // intermediate class does.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
               && method.DeclaringType != typeof(Behaviour);
    }
}
