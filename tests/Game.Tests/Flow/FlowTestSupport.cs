using Game.Tests.UI;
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

/// <summary>
/// A flow test's world, made with the preloading flag set as at start-up; disposing the test quits the
/// world and puts the flag back.
/// </summary>
public abstract class PreloadedFlowTest : IDisposable
{
    private protected readonly GameTestWorld _world = new();
    private readonly PreloadingFlagScope _flag = new(true);

    public void Dispose()
    {
        _world.Dispose();
        _flag.Dispose();
    }
}

internal static class Authored
{
    /// <summary>Sets a designer field the way content does, by its declared name.</summary>
    public static void Set(object target, string field, object? value) => Fields.Set(target, field, value);

    public static T Get<T>(object target, string field) => Fields.Get<T>(target, field);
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
