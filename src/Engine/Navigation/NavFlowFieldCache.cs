namespace Engine.Navigation;

/// <summary>
/// The few flow fields in use, one per goal cell, evicting the least recently used. A crowd chasing a
/// moving goal leaves older fields behind for the members that have not yet turned to the new one.
/// </summary>
internal sealed class NavFlowFieldCache
{
    public const int Capacity = 8;

    private readonly NavFlowField[] _fields = new NavFlowField[Capacity];
    private readonly NavHeap _heap;
    private int _count;
    private long _clock;
    private int _stamp;

    public NavFlowFieldCache(NavHeap heap) => _heap = heap;

    /// <summary>Fields filled so far (diagnostics and tests).</summary>
    public int Fills { get; private set; }

    public NavFlowField Get(NavSurface s, int goal)
    {
        _clock++;
        for (int i = 0; i < _count; i++)
        {
            var f = _fields[i];
            if (f.GoalCell == goal)
            {
                f.LastUsed = _clock;
                return f;
            }
        }
        NavFlowField field;
        if (_count < Capacity)
        {
            field = _fields[_count++] = new NavFlowField();
        }
        else
        {
            field = _fields[0];
            for (int i = 1; i < Capacity; i++)
                if (_fields[i].LastUsed < field.LastUsed) field = _fields[i];
        }
        field.Fill(s, goal, _heap, ++_stamp);
        field.LastUsed = _clock;
        Fills++;
        return field;
    }

    /// <summary>Drops every field; called when the surface changes.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++) _fields[i].Forget();
    }
}
