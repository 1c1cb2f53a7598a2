using Engine;
using Engine.Scenes;

namespace Content.Tests.Scenes;

/// <summary>
/// A level scene loaded as the game loads it: over the main scene, whose container gives the level's
/// player and enemies the managers they are injected with, but without the preloader, so nothing starts
/// the level flow and the arena stays as its file left it.
/// </summary>
internal static class LevelWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>Loads the main scene, then <paramref name="levelName"/> on top of it, and returns the level scene.</summary>
    public static Scene Load(World world, string levelName)
    {
        var main = world.Scenes.LoadAsync("Main", additive: false);
        for (int i = 0; i < 3 && !main.IsDone; i++) world.Step(Frame);
        Assert.Null(main.Error);
        var load = world.Scenes.LoadAsync(levelName);
        for (int i = 0; i < 3; i++) world.Step(Frame);
        Assert.True(load.IsDone, $"{levelName} did not load");
        Assert.Null(load.Error);
        return world.Scenes.GetLoadedScene(levelName)!;
    }
}
