using Zestra.Core;

namespace Content.Tests.EndToEnd;

/// <summary>
/// The game's start-up and level flow read and write class-wide state that a process keeps (see
/// <see cref="GameStatics"/>), so tests that run the game go one at a time, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
