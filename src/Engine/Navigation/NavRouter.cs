using System.Numerics;
using static Engine.Navigation.NavAgent;

namespace Engine.Navigation;

/// <summary>
/// Chooses and follows each agent's route. An agent gets its own string-pulled A* path unless its goal
/// cell is shared by a crowd (<see cref="NavigationSystem.FlowFieldThreshold"/> agents or more), in which
/// case it follows that cell's flow field. A path whose goal moves to another cell that the last leg
/// still sees is patched instead of searched again, up to <see cref="MaxPatches"/> times, which staggers
/// the full searches of agents chasing a moving goal.
/// </summary>
internal sealed class NavRouter
{
    /// <summary>Patched goal moves before a full search straightens the path again.</summary>
    public const int MaxPatches = 8;

    /// <summary>Cells ahead on the flow an agent looks at to cut straight across.</summary>
    public const int LookAhead = 6;

    private readonly NavHeap _heap = new();
    private readonly NavPathfinder _pathfinder;
    private readonly NavFlowFieldCache _fields;
    private readonly int[] _chain = new int[LookAhead];
    private NavSurface? _surface;
    private int[] _goalCounts = [];

    public NavRouter()
    {
        _pathfinder = new NavPathfinder(_heap);
        _fields = new NavFlowFieldCache();
    }

    public int Version { get; private set; }
    public int PathSearches => _pathfinder.Searches;
    public int FlowFieldFills => _fields.Fills;

    public void Bind(NavSurface? surface)
    {
        _surface = surface;
        Version++;
        _pathfinder.Bind(surface);
        _fields.Bind(surface);
        int cells = surface?.CellCount ?? 0;
        if (_goalCounts.Length != cells) _goalCounts = new int[cells];
        else Array.Clear(_goalCounts);
    }

    /// <summary>Starts a new record of the cells agents stand on, which bounds the flow-field fills.</summary>
    public void BeginAgentCells() => _fields.BeginMarks();

    public void MarkAgentCell(int cell) => _fields.Mark(cell);

    public NavPathStatus FindPath(Vector2 start, Vector2 goal, List<Vector3> corners) => _pathfinder.FindPath(start, goal, corners);

    /// <summary>Agents (active, with a destination) heading for the agent's goal cell.</summary>
    public int CrowdOf(NavAgent a) => a.Counted ? _goalCounts[a.GoalCell] : 0;

    /// <summary>Agents heading for the agent's goal cell or one of its eight neighbours.</summary>
    public int CrowdAround(NavAgent a)
    {
        var s = _surface;
        if (!a.Counted || s is null) return 0;
        int width = s.Width, depth = s.Depth;
        int gz = a.GoalCell / width, gx = a.GoalCell - gz * width;
        int total = 0;
        for (int z = Math.Max(0, gz - 1); z <= Math.Min(depth - 1, gz + 1); z++)
            for (int x = Math.Max(0, gx - 1); x <= Math.Min(width - 1, gx + 1); x++)
                total += _goalCounts[z * width + x];
        return total;
    }

    public void Count(NavAgent a)
    {
        if (a.Counted || !a.HasDestination || (uint)a.GoalCell >= (uint)_goalCounts.Length) return;
        _goalCounts[a.GoalCell]++;
        a.Counted = true;
    }

    public void Uncount(NavAgent a)
    {
        if (!a.Counted) return;
        _goalCounts[a.GoalCell]--;
        a.Counted = false;
    }

    public void ClearRoute(NavAgent a)
    {
        a.Route = RouteKind.None;
        a.Status = NavPathStatus.None;
        a.Corners.Clear();
        a.CornerIndex = 0;
        a.Tail = 0f;
        a.Field = null;
        a.SteerCell = -1;
        a.Remaining = 0f;
        a.FinalLeg = false;
    }

    /// <summary>Computes a route for the agent standing at <paramref name="position"/>.</summary>
    public void Route(NavAgent a, Vector2 position)
    {
        a.RouteDirty = false;
        a.RoutedVersion = Version;
        if (_surface is null || !a.HasDestination)
        {
            ClearRoute(a);
            return;
        }
        bool crowd = CrowdOf(a) >= NavigationSystem.FlowFieldThreshold || a.StayInFlow;
        a.StayInFlow = false;
        if (crowd && TryFollowField(a, position)) return;
        if (TryPatch(a, position)) return;
        SearchPath(a, position);
    }

    /// <summary>The destination moved inside its cell: move the path's end with it.</summary>
    public void MoveGoalWithinCell(NavAgent a)
    {
        if (a.Route != RouteKind.Path || a.Status != NavPathStatus.Complete || a.Corners.Count == 0 || _surface is null) return;
        a.Corners[^1] = _surface.ToWorld(a.Target);
        UpdateTail(a);
    }

    public bool TryFollowField(NavAgent a, Vector2 position)
    {
        var s = _surface;
        if (s is null) return false;
        int cell = s.CellIndexAt(position);
        if (!s.IsCellWalkable(cell)) return false;
        var field = _fields.Get(s, a.GoalCell, cell);
        if (!field.Reaches(cell)) return false;
        a.Route = RouteKind.Flow;
        a.Status = NavPathStatus.Complete;
        a.Field = field;
        a.FieldStamp = field.Stamp;
        a.SteerCell = -1;
        a.Corners.Clear();
        a.CornerIndex = 0;
        a.Tail = 0f;
        return true;
    }

    private bool TryPatch(NavAgent a, Vector2 position)
    {
        var s = _surface!;
        var corners = a.Corners;
        if (a.Route != RouteKind.Path || a.Status != NavPathStatus.Complete || corners.Count == 0 || a.Patches >= MaxPatches) return false;
        int last = corners.Count - 1;
        var from = a.CornerIndex < last ? Flat(corners[last - 1]) : position;
        if (!s.HasLineOfSight(from, a.Target)) return false;
        corners[last] = s.ToWorld(a.Target);
        a.Patches++;
        UpdateTail(a);
        return true;
    }

    private void SearchPath(NavAgent a, Vector2 position)
    {
        a.Field = null;
        a.Patches = 0;
        a.CornerIndex = 0;
        var status = _pathfinder.FindPath(position, a.Target, a.Corners);
        if (status == NavPathStatus.None)
        {
            ClearRoute(a);
            return;
        }
        a.Route = RouteKind.Path;
        a.Status = status;
        UpdateTail(a);
    }

    /// <summary>
    /// Works out what the agent steers at this frame and how far it still has to go. Reached corners are
    /// passed; on entering a new cell the agent skips a corner it can already see past, and searches again
    /// if it has lost sight of the corner it walks to (pushed off its way).
    /// </summary>
    public void Follow(NavAgent a, Vector2 position, int cell, bool cellChanged)
    {
        var s = _surface;
        if (s is null || a.Route == RouteKind.None)
        {
            a.Remaining = 0f;
            a.FinalLeg = false;
            return;
        }
        if (a.Route == RouteKind.Flow && !FollowField(a, s, position, cell))
        {
            // The field no longer leads here (pushed off the surface or walled off): find a path instead.
            SearchPath(a, position);
            if (a.Route == RouteKind.None)
            {
                a.Remaining = 0f;
                a.FinalLeg = false;
                return;
            }
        }
        if (a.Route == RouteKind.Path) FollowPath(a, s, position, cellChanged);
    }

    private void FollowPath(NavAgent a, NavSurface s, Vector2 position, bool cellChanged)
    {
        var corners = a.Corners;
        int last = corners.Count - 1;
        float reach = s.CellSize * 0.5f, snap = s.CellSize * 0.1f;
        while (a.CornerIndex < last)
        {
            float d2 = Vector2.DistanceSquared(position, Flat(corners[a.CornerIndex]));
            if (d2 <= snap * snap || (d2 <= reach * reach && s.HasLineOfSight(position, Flat(corners[a.CornerIndex + 1]))))
            {
                a.CornerIndex++;
                UpdateTail(a);
            }
            else
            {
                break;
            }
        }
        if (cellChanged && s.IsWalkable(position))
        {
            if (a.CornerIndex < last && s.HasLineOfSight(position, Flat(corners[a.CornerIndex + 1])))
            {
                a.CornerIndex++;
                UpdateTail(a);
            }
            else if (!s.HasLineOfSight(position, Flat(corners[a.CornerIndex])))
            {
                SearchPath(a, position);
                if (a.Route == RouteKind.None)
                {
                    a.Remaining = 0f;
                    a.FinalLeg = false;
                    return;
                }
                corners = a.Corners;
                last = corners.Count - 1;
            }
        }
        a.Steer = Flat(corners[a.CornerIndex]);
        a.Remaining = Vector2.Distance(position, a.Steer) + a.Tail;
        a.FinalLeg = a.CornerIndex == last;
    }

    /// <summary>False when the field cannot lead the agent from where it stands.</summary>
    private bool FollowField(NavAgent a, NavSurface s, Vector2 position, int cell)
    {
        var field = a.Field;
        if (field is null || field.Stamp != a.FieldStamp || field.GoalCell != a.GoalCell || !field.Reaches(cell))
        {
            // A field that stopped short of the agent is filled again to cover it.
            field = a.Field = _fields.Get(s, a.GoalCell, cell);
            if (field.Stamp != a.FieldStamp) a.SteerCell = -1;
            a.FieldStamp = field.Stamp;
        }
        else _fields.Touch(field);
        if (!s.IsCellWalkable(cell) || !field.Reaches(cell)) return false;
        if (cell != a.SteerCell) AimAlongField(a, s, field, position, cell);
        if (a.SteerIsTarget) a.Steer = a.Target;
        a.Remaining = Vector2.Distance(position, a.Steer) + a.SteerCost;
        a.FinalLeg = a.SteerIsTarget;
        return true;
    }

    /// <summary>Steers at the farthest of the next few cells along the field that is in plain sight.</summary>
    private void AimAlongField(NavAgent a, NavSurface s, NavFlowField field, Vector2 position, int cell)
    {
        a.SteerCell = cell;
        int goal = a.GoalCell;
        if (cell == goal)
        {
            a.SteerIsTarget = true;
            a.SteerCost = 0f;
            return;
        }
        int count = 0;
        bool reachesGoal = false;
        for (int c = field.NextOf(cell); c >= 0 && count < LookAhead; c = field.NextOf(c))
        {
            _chain[count++] = c;
            if (c == goal)
            {
                reachesGoal = true;
                break;
            }
        }
        if (reachesGoal && s.HasLineOfSight(position, a.Target))
        {
            a.SteerIsTarget = true;
            a.SteerCost = 0f;
            return;
        }
        int chosen = _chain[0];
        for (int k = count - 1; k > 0; k--)
        {
            if (s.HasLineOfSight(position, s.CenterOf(_chain[k])))
            {
                chosen = _chain[k];
                break;
            }
        }
        a.SteerIsTarget = false;
        a.Steer = s.CenterOf(chosen);
        a.SteerCost = field.CostOf(chosen) + Vector2.Distance(s.CenterOf(goal), a.Target);
    }

    public float RemainingDistance(NavAgent a, Vector2 position)
    {
        if (a.Route == RouteKind.Path && a.Corners.Count > 0)
            return Vector2.Distance(position, Flat(a.Corners[a.CornerIndex])) + a.Tail;
        if (a.Route == RouteKind.Flow)
            return Vector2.Distance(position, a.SteerIsTarget ? a.Target : a.Steer) + a.SteerCost;
        return 0f;
    }

    private static void UpdateTail(NavAgent a)
    {
        var corners = a.Corners;
        float tail = 0f;
        for (int i = a.CornerIndex + 1; i < corners.Count; i++) tail += Vector2.Distance(Flat(corners[i - 1]), Flat(corners[i]));
        a.Tail = tail;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
