using Zestra.Core;

namespace Game.Tests;

/// <summary>
/// Tests that touch the game's class-wide state (see <see cref="GameStatics"/>) run one at a time, after
/// the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
