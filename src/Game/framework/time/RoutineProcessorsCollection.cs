using System.Collections;
using Engine.Timing;

namespace Zestra.Core;

/// <summary>Frame routines that run an action once after a wait; the caller starts them on a behaviour of its choice.</summary>
public static class RoutineProcessorsCollection
{
    /// <summary>Waits on <paramref name="yieldInstruction"/>, then invokes <paramref name="action"/> once.</summary>
    public static IEnumerator InvokeAfter(Wait yieldInstruction, Action action)
    {
        ArgumentNullException.ThrowIfNull(yieldInstruction);
        ArgumentNullException.ThrowIfNull(action);
        return InvokeAfterInline(yieldInstruction, action);
    }

    /// <summary>Waits until <paramref name="customYieldInstruction"/> stops asking to wait, then invokes <paramref name="action"/> once.</summary>
    public static IEnumerator InvokeAfter(CustomWait customYieldInstruction, Action action)
    {
        ArgumentNullException.ThrowIfNull(customYieldInstruction);
        ArgumentNullException.ThrowIfNull(action);
        return InvokeAfterInline(customYieldInstruction, action);
    }

    /// <summary>Waits <paramref name="seconds"/> of game time, then invokes <paramref name="action"/> once.</summary>
    public static IEnumerator InvokeAfter(float seconds, Action action) => InvokeAfter(new WaitSeconds(seconds), action);

    /// <summary>Waits <paramref name="seconds"/> of real time, then invokes <paramref name="action"/> once.</summary>
    public static IEnumerator InvokeAfterRealtime(float seconds, Action action) => InvokeAfter(new WaitRealSeconds(seconds), action);

    internal static IEnumerator InvokeAfterInline(Wait yieldInstruction, Action action)
    {
        yield return yieldInstruction;
        action();
    }

    internal static IEnumerator InvokeAfterInline(CustomWait customYieldInstruction, Action action)
    {
        yield return customYieldInstruction;
        action();
    }
}
