namespace Game.Tests.Input;

/// <summary>Tests that touch the drag broadcaster's class-wide receivers run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputStaticsCollection
{
    public const string Name = "Input statics";
}
