namespace Content.Tests.EndToEnd;

/// <summary>
/// The game's start-up and level flow read class-wide state that a process sets once (the preloading
/// flag, the level-load flag, the camera-shake callback), so these runs go one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRunCollection
{
    public const string Name = "Game runs on the real content";
}
