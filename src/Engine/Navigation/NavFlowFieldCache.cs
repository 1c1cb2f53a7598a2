namespace Engine.Navigation;

/// <summary>
/// The flow fields in use, one per goal cell, evicting the one least recently followed. A crowd chasing a
/// moving goal leaves older fields behind for the members that have not yet turned to the new one, and
/// members that stopped near the goal keep the cell it was in then; while every field was followed in
/// the last two updates the cache grows (up to <see cref="MaxCapacity"/>) instead of evicting one that is
/// still in use, which would only be filled again at once.
/// <para>The cells agents stood on after the last update are marked here, so a fill can stop once it has
/// covered all of them (and a margin beyond), instead of flooding the whole surface each time a chased
/// goal steps into another cell. Before the first update, or without agents, fills cover everything.</para>
/// <para>Binding a surface sizes the fields ahead (as many as <see cref="ReserveBytes"/> holds, up to
/// <see cref="MaxCapacity"/>), so a fight that makes the cache grow allocates nothing.</para>
/// </summary>
internal sealed class NavFlowFieldCache
{
    public const int Capacity = 8;

    /// <summary>Fields kept at most while all of them are in use.</summary>
    public const int MaxCapacity = 64;

    /// <summary>How far past the farthest agent a fill goes on, in metres, for agents that step outward meanwhile.</summary>
    public const float Margin = 4f;

    /// <summary>Memory the fields sized when a surface is bound may take: a few megabytes covers a whole cache on an arena.</summary>
    public const long ReserveBytes = 4L << 20;

    private readonly NavFlowField?[] _fields = new NavFlowField[MaxCapacity];
    private readonly NavBucketQueue _queue = new(NavFlowField.DiagonalStep);
    private int _count;
    private long _clock;
    private int _stamp;
    private int _frame;

    private NavSurface? _surface;
    private int[] _marks = [];
    private int[] _markedPerComponent = [];
    private int _markStamp;
    private bool _hasMarks;

    /// <summary>Fields filled so far (diagnostics and tests).</summary>
    public int Fills { get; private set; }

    /// <summary>Fields kept now (diagnostics and tests).</summary>
    public int Count => _count;

    /// <summary>
    /// The field toward <paramref name="goal"/>, filled if there is none. One that left out the walkable
    /// <paramref name="cell"/> of the goal's region when it stopped early is filled again, so it covers the
    /// agents as they stand now.
    /// </summary>
    public NavFlowField Get(NavSurface s, int goal, int cell)
    {
        _clock++;
        for (int i = 0; i < _count; i++)
        {
            var f = _fields[i]!;
            if (f.GoalCell == goal)
            {
                f.LastUsed = _clock;
                f.LastUsedFrame = _frame;
                // Once an update: the cells it misses until then are those of agents not yet marked.
                if (!f.Complete && f.FilledFrame != _frame && !f.Reaches(cell) && s.IsCellWalkable(cell) && s.ComponentOf(cell) == s.ComponentOf(goal)) Fill(s, f, goal);
                return f;
            }
        }
        NavFlowField field;
        if (_count < Capacity)
        {
            field = Grow();
        }
        else
        {
            field = _fields[0]!;
            for (int i = 1; i < _count; i++)
            {
                var f = _fields[i]!;
                if (f.LastUsedFrame < field.LastUsedFrame || (f.LastUsedFrame == field.LastUsedFrame && f.LastUsed < field.LastUsed)) field = f;
            }
            if (field.LastUsedFrame >= _frame - 1 && _count < MaxCapacity) field = Grow();
        }
        Fill(s, field, goal);
        field.LastUsed = _clock;
        field.LastUsedFrame = _frame;
        return field;
    }

    /// <summary>One more field in use: one sized when the surface was bound, else a new one.</summary>
    private NavFlowField Grow()
    {
        var field = _fields[_count] ??= new NavFlowField();
        _count++;
        return field;
    }

    /// <summary>Notes that an agent followed <paramref name="field"/> in this update.</summary>
    public void Touch(NavFlowField field) => field.LastUsedFrame = _frame;

    private void Fill(NavSurface s, NavFlowField field, int goal)
    {
        int component = s.ComponentOf(goal);
        int targets = _hasMarks && s == _surface && component >= 0 ? _markedPerComponent[component] : 0;
        int margin = (int)MathF.Ceiling(MathF.Max(Margin, 8f * s.CellSize) / s.CellSize * NavFlowField.StraightStep);
        field.Fill(s, goal, _queue, ++_stamp, targets > 0 ? _marks : null, _markStamp, targets, margin);
        field.FilledFrame = _frame;
        Fills++;
    }

    /// <summary>Drops every field and mark; called when the surface changes.</summary>
    public void Bind(NavSurface? surface)
    {
        for (int i = 0; i < _count; i++) _fields[i]!.Forget();
        _surface = surface;
        _hasMarks = false;
        if (surface is null) return;
        int padded = surface.PaddedCells.Length;
        long reserve = Math.Clamp(ReserveBytes / Math.Max(1L, padded * 2L * sizeof(int)), Capacity, MaxCapacity);
        for (int i = 0; i < reserve; i++) (_fields[i] ??= new NavFlowField()).Reserve(padded);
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
        _frame++;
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
