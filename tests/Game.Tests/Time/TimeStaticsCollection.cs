namespace Game.Tests.Timers;

/// <summary>Tests that touch the time controller's class-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimeStaticsCollection
{
    public const string Name = "Time statics";
}
