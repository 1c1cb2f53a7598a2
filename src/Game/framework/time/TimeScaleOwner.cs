using System.Collections;
using Engine.Scenes;
using Engine.Timing;

namespace Zestra.Core;

/// <summary>
/// Runs every time-scale change of one world, on an object that outlives scene unloads. With one owner, a
/// new change always stops the running one, whoever started either, and a change is never cut off halfway
/// because the component that asked for it went away.
/// </summary>
internal sealed class TimeScaleOwner : Behaviour
{
    public const string ObjectName = "Time Scale";

    private Routine? _change;

    /// <summary>True while a change runs.</summary>
    public bool IsChanging => _change is { IsRunning: true };

    /// <summary>Stops the running change, if any, and starts <paramref name="change"/> in its place.</summary>
    public void Replace(IEnumerator change)
    {
        if (_change is not null) StopRoutine(_change);
        _change = StartRoutine(change);
    }
}
