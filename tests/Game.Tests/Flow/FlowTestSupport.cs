using Game.Tests.UI;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>
/// A flow test's world, made with the class-wide state as at start-up (the preloading flag set); disposing
/// the test quits the world and resets that state again.
/// </summary>
public abstract class PreloadedFlowTest : IDisposable
{
    private protected readonly GameTestWorld _world;

    protected PreloadedFlowTest()
    {
        GameStatics.Reset();
        _world = new GameTestWorld();
    }

    public void Dispose()
    {
        _world.Dispose();
        GameStatics.Reset();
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
