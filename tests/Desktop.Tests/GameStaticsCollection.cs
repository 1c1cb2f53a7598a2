namespace Desktop.Tests;

/// <summary>
/// Runs of the game in this process read and write its class-wide state (see
/// <see cref="Zestra.Core.GameStatics"/>), which every new world resets, so they go one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
