using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>Finds, once per type, which hooks a behaviour type overrides.</summary>
internal static class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, HookKinds> Cache = new();

    public static HookKinds HooksOf(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookKinds Compute(Type type)
    {
        var hooks = HookKinds.None;
        if (Overrides(type, "OnFirstFrame")) hooks |= HookKinds.FirstFrame;
        if (Overrides(type, "OnFrame")) hooks |= HookKinds.Frame;
        if (Overrides(type, "OnPhysicsStep")) hooks |= HookKinds.PhysicsStep;
        if (Overrides(type, "OnAfterFrame")) hooks |= HookKinds.AfterFrame;
        if (Overrides(type, "OnAppQuit")) hooks |= HookKinds.AppQuit;
        if (Overrides(type, "OnTakenFromPool")) hooks |= HookKinds.TakenFromPool;
        if (Overrides(type, "OnReturnedToPool")) hooks |= HookKinds.ReturnedToPool;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
               && method.DeclaringType != typeof(Behaviour);
    }
}
