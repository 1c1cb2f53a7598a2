using System.Reflection;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>
/// Flow tests touch class-wide state (the preloading flag, the level-load flag, scene singletons), so
/// they run alone and put that state back afterwards.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FlowStaticsCollection
{
    public const string Name = "Flow statics";
}

/// <summary>Restores the preloading flag that level start-up clears.</summary>
internal sealed class PreloadingFlagScope : IDisposable
{
    private readonly bool _saved = LevelManager.PauseInitialisationDueToPreloading;

    public PreloadingFlagScope(bool value) => LevelManager.PauseInitialisationDueToPreloading = value;

    public void Dispose() => LevelManager.PauseInitialisationDueToPreloading = _saved;
}

internal static class Authored
{
    /// <summary>Sets a designer field the way content does, by its declared name.</summary>
    public static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var info = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info is null) continue;
            info.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    public static T Get<T>(object target, string field)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var info = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info is not null) return (T)info.GetValue(target)!;
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }
}

/// <summary>Writes every level event of a manager, in order, as short names.</summary>
internal sealed class LevelEventRecorder
{
    public readonly List<string> Events = new();

    public LevelEventRecorder(LevelManager manager)
    {
        manager.OnLevelInit += () => Events.Add("Init");
        manager.OnLevelAwake += () => Events.Add("Awake");
        manager.OnLevelStart += () => Events.Add("Start");
        manager.OnLevelPause += () => Events.Add("Pause");
        manager.OnLevelResume += () => Events.Add("Resume");
        manager.OnLevelWin += () => Events.Add("Win");
        manager.OnLevelLose += () => Events.Add("Lose");
        manager.OnLevelComplete += () => Events.Add("Complete");
        manager.OnLevelChange += () => Events.Add("LevelChange");
        manager.OnLevelStateChanged += state => Events.Add("State:" + state);
    }

    public string Joined => string.Join(" ", Events);

    public void Clear() => Events.Clear();
}
