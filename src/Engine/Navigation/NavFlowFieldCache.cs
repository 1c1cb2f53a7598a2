namespace Engine.Navigation;

/// <summary>
/// The few flow fields in use, one per goal cell, evicting the least recently used. A crowd chasing a
/// moving goal leaves older fields behind for the members that have not yet turned to the new one.
/// <para>The cells agents stood on after the last update are marked here, so a fill can stop once it has
/// covered all of them (and a margin beyond), instead of flooding the whole surface each time a chased
/// goal steps into another cell. Before the first update, or without agents, fills cover everything.</para>
/// </summary>
internal sealed class NavFlowFieldCache
{
    public const int Capacity = 8;

    /// <summary>How far past the farthest agent a fill goes on, in metres, for agents that step outward meanwhile.</summary>
    public const float Margin = 4f;

    private readonly NavFlowField[] _fields = new NavFlowField[Capacity];
    private readonly NavBucketQueue _queue = new(NavFlowField.DiagonalStep);
    private int _count;
    private long _clock;
    private int _stamp;

    private NavSurface? _surface;
    private int[] _marks = [];
    private int[] _markedPerComponent = [];
    private int _markStamp;
    private bool _hasMarks;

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
        int component = s.ComponentOf(goal);
        int targets = _hasMarks && s == _surface && component >= 0 ? _markedPerComponent[component] : 0;
        int margin = (int)MathF.Ceiling(MathF.Max(Margin, 8f * s.CellSize) / s.CellSize * NavFlowField.StraightStep);
        field.Fill(s, goal, _queue, ++_stamp, targets > 0 ? _marks : null, _markStamp, targets, margin);
        field.LastUsed = _clock;
        Fills++;
        return field;
    }

    /// <summary>Drops every field and mark; called when the surface changes.</summary>
    public void Bind(NavSurface? surface)
    {
        for (int i = 0; i < _count; i++) _fields[i].Forget();
        _surface = surface;
        _hasMarks = false;
        if (surface is null) return;
        if (_marks.Length != surface.PaddedCells.Length)
        {
            _marks = new int[surface.PaddedCells.Length];
            _markStamp = 0;
        }
        if (_markedPerComponent.Length < surface.ComponentCount) _markedPerComponent = new int[surface.ComponentCount];
    }

    /// <summary>Forgets the cells marked after the previous update.</summary>
    public void BeginMarks()
    {
        if (_surface is null) return;
        if (++_markStamp == int.MaxValue)
        {
            Array.Clear(_marks);
            _markStamp = 1;
        }
        Array.Clear(_markedPerComponent, 0, _surface.ComponentCount);
        _hasMarks = true;
    }

    /// <summary>Marks the cell an agent stands on (walkable cells only).</summary>
    public void Mark(int cell)
    {
        var s = _surface;
        if (s is null) return;
        int component = s.ComponentOf(cell);
        if (component < 0) return;
        int padded = s.ToPadded(cell);
        if (_marks[padded] == _markStamp) return;
        _marks[padded] = _markStamp;
        _markedPerComponent[component]++;
    }
}
