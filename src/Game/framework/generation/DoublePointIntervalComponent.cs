using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Gives a piece template its pivot, beginning and ending explicitly instead of by child names.</summary>
public class DoublePointIntervalComponent : Behaviour
{
    [Authored] private DoublePointInterval interval = new();

    public DoublePointInterval Interval => interval;
}
