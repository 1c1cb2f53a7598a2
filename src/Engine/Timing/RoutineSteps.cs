using System.Collections;

namespace Engine.Timing;

/// <summary>
/// A routine body that can run again: the steps of a small hand-written state machine instead of an
/// iterator method, so a behaviour keeps one and restarts it with <c>Behaviour.RestartRoutine</c> without
/// new objects. Each step runs up to its wait and returns it, as an iterator's <c>yield return</c> would.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private int _step;
    private bool _ended;
    private object? _current;

    public object? Current => _current;

    public bool MoveNext()
    {
        if (_ended) return false;
        if (Step(_step++, out _current)) return true;
        _ended = true;
        _current = null;
        return false;
    }

    /// <summary>Back to the first step, with whatever state the body keeps cleared by <see cref="OnReset"/>.</summary>
    public void Reset()
    {
        _step = 0;
        _ended = false;
        _current = null;
        OnReset();
    }

    /// <summary>Runs step <paramref name="step"/> (0 first); false when the body has ended instead of waiting.</summary>
    protected abstract bool Step(int step, out object? wait);

    protected virtual void OnReset() { }
}
