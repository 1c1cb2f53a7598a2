using System.Numerics;
using static Engine.Navigation.NavAgent;

namespace Engine.Navigation;

/// <summary>
/// The navigation surface and agents of one world. <see cref="Bake"/> builds the surface from the loaded
/// scenes and installs it; every frame, after the per-frame hooks, active agents are moved by the frame's
/// game delta (nothing moves while game time is frozen or without a surface). An agent found off the
/// surface (spawned or teleported there, or left inside an obstacle by a new bake) first steps onto the
/// nearest walkable point; one moved by other code farther than a cell is taken as teleported: its
/// route is recomputed and its speed starts again from rest.
/// <para>Per frame the work is linear in the agent count (crowds are bucketed in a spatial hash, never
/// compared pair by pair) and, once the buffers have grown to the crowd's size, allocates nothing.</para>
/// </summary>
public sealed class NavigationSystem
{
    /// <summary>
    /// Agents (active, with a destination) that must share a goal cell before they follow one flow field
    /// instead of each searching its own path. A field covers the whole grid, which pays off once a few
    /// agents use it; below this, separate A* searches are cheaper.
    /// </summary>
    public const int FlowFieldThreshold = 4;

    private const float ArriveTolerance = 0.01f;

    private readonly World _world;
    private readonly List<NavAgent> _agents = new();
    private readonly NavRouter _router = new();
    private readonly NavCrowd _crowd = new();
    private readonly NavSceneReader _reader = new();
    private NavBakeSettings? _lastSettings;

    // The last goal found out of reach, with the point that stands in for it.
    private int _cutOffGoalCell = -1;
    private int _cutOffComponent = -1;
    private int _cutOffVersion = -1;
    private Vector2 _cutOffPoint;

    // Per-agent buffers of one update, grown to the crowd's size.
    private Vector2[] _next = [];
    private Vector2[] _push = [];
    private float[] _radii = [];
    private int[] _priorities = [];
    private int[] _goals = [];
    private bool[] _arrived = [];
    private float[] _slack = [];
    private float[] _settle = [];
    private Vector2[] _targets = [];
    private bool[] _blocked = [];

    internal NavigationSystem(World world) => _world = world;

    /// <summary>The installed surface, or null before a bake (agents then stay where they are).</summary>
    public NavSurface? Surface { get; private set; }

    /// <summary>Active, enabled agents.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>Wall-clock time the last frame's agent update took (diagnostics).</summary>
    public TimeSpan LastUpdateTime { get; private set; }

    /// <summary>Path searches run on the current surface (diagnostics).</summary>
    internal int PathSearches => _router.PathSearches;

    /// <summary>Flow fields filled on the current surface (diagnostics).</summary>
    internal int FlowFieldFills => _router.FlowFieldFills;

    /// <summary>The settings of the last <see cref="Bake"/> (a copy), or null before one.</summary>
    public NavBakeSettings? LastBakeSettings => _lastSettings?.Clone();

    /// <summary>
    /// Bakes a surface from <paramref name="settings"/> and the loaded scenes (see
    /// <see cref="NavBakeSettings"/>) and installs it in place of the current one. Bad settings, or
    /// nothing to bake (no area given and no ground collider found), are reported as exceptions and
    /// leave the current surface in place.
    /// </summary>
    public NavSurface Bake(NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var copy = settings.Clone();
        NavSurface surface;
        if (!copy.IncludeScenes)
        {
            surface = NavSurface.Bake(copy);
        }
        else
        {
            _reader.Read(_world, copy, copy.GroundHeight);
            var area = copy.Area ?? _reader.GroundBounds ?? throw new InvalidOperationException(
                $"Nothing to bake: the settings give no area and the loaded scenes hold no enabled static collider tagged '{copy.GroundTag}'.");
            float height = copy.GroundHeight ?? _reader.GroundTop ?? 0f;
            if (copy.GroundHeight is null && _reader.IsUneven)
                _world.Log.Warning($"The ground colliders tagged '{copy.GroundTag}' have different heights; the navigation surface is flat at the highest, {height}.");
            var obstacles = _reader.Obstacles;
            obstacles.AddRange(copy.Obstacles);
            surface = NavSurface.Build(copy, area, height, obstacles, copy.Area is null ? _reader.Ground : null);
        }
        _lastSettings = copy;
        Install(surface);
        return surface;
    }

    /// <summary>Bakes again with the settings of the last <see cref="Bake"/>, after obstacles or the ground have changed.</summary>
    public NavSurface Rebake()
    {
        var settings = _lastSettings ?? throw new InvalidOperationException("Nothing to bake again: the surface has not been baked yet.");
        return Bake(settings);
    }

    /// <summary>
    /// Makes <paramref name="surface"/> the one agents walk on. Agents keep their destinations, clamped to
    /// the new surface, and are routed again at once.
    /// </summary>
    public void Install(NavSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        Surface = surface;
        _router.Bind(surface);
        // Count every goal first so the flow-field choice sees the whole crowd.
        for (int i = 0; i < _agents.Count; i++) Retarget(_agents[i]);
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            a.LastCell = -1;
            if (a.HasDestination) _router.Route(a, PositionOf(a));
        }
    }

    /// <summary>Removes the surface. Agents stop and lose their routes but remember their destinations for the next bake.</summary>
    public void Clear()
    {
        Surface = null;
        _router.Bind(null);
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            a.Counted = false;
            _router.ClearRoute(a);
            a.Velocity2 = Vector2.Zero;
            a.Desired2 = Vector2.Zero;
        }
    }

    /// <summary>See <see cref="NavSurface.NearestPoint"/>; false without a surface.</summary>
    public bool NearestPoint(Vector3 position, float maxDistance, out Vector3 result)
    {
        if (Surface is { } s) return s.NearestPoint(position, maxDistance, out result);
        result = position;
        return false;
    }

    /// <summary>Whether the ground under <paramref name="position"/> is walkable; false without a surface.</summary>
    public bool IsWalkable(Vector3 position) => Surface is { } s && s.IsWalkable(position);

    /// <summary>Whether a straight walk between the two points stays on walkable cells; false without a surface.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to) => Surface is { } s && s.HasLineOfSight(from, to);

    /// <summary>
    /// Fills <paramref name="corners"/> with the string-pulled path from <paramref name="from"/> (not
    /// included) to <paramref name="to"/>; a destination off the surface is clamped to it, one out of reach
    /// gives a partial path to the nearest reachable point.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (Surface is not { } s) return NavPathStatus.None;
        var start = new Vector2(from.X, from.Z);
        var goal = new Vector2(to.X, to.Z);
        if (!s.NearestPoint(start, float.PositiveInfinity, out var onSurface) || !s.NearestPoint(goal, float.PositiveInfinity, out goal)) return NavPathStatus.None;
        // Out of reach: aim at the reachable point nearest to it rather than searching the whole grid.
        int component = s.ComponentOf(s.CellIndexAt(onSurface));
        bool cutOff = s.ComponentOf(s.CellIndexAt(goal)) != component;
        if (cutOff) s.NearestPoint(goal, float.PositiveInfinity, component, out goal);
        var status = _router.FindPath(start, goal, corners);
        return cutOff && status == NavPathStatus.Complete ? NavPathStatus.Partial : status;
    }

    internal void Register(NavAgent a)
    {
        if (a.Slot >= 0) return;
        a.Slot = _agents.Count;
        _agents.Add(a);
        a.HasLastWritten = false;
        a.LastCell = -1;
        a.Velocity2 = Vector2.Zero;
        if (!a.HasDestination) return;
        if (a.RoutedVersion != _router.Version) Retarget(a);
        else _router.Count(a);
        a.RouteDirty = a.HasDestination;
    }

    internal void Unregister(NavAgent a)
    {
        int slot = a.Slot;
        if (slot < 0) return;
        int last = _agents.Count - 1;
        var moved = _agents[last];
        _agents[slot] = moved;
        moved.Slot = slot;
        _agents.RemoveAt(last);
        a.Slot = -1;
        _router.Uncount(a);
        a.Velocity2 = Vector2.Zero;
        a.Desired2 = Vector2.Zero;
    }

    internal bool SetDestination(NavAgent a, Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var s = Surface;
        if (s is null || !s.NearestPoint(new Vector2(target.X, target.Z), float.PositiveInfinity, out var clamped))
        {
            // Nothing to walk on yet: remember the destination for the next bake.
            _router.Uncount(a);
            _router.ClearRoute(a);
            a.Requested = target;
            a.Target = new Vector2(target.X, target.Z);
            a.HasDestination = true;
            a.GoalCell = -1;
            a.Arrived = false;
            a.StayInFlow = false;
            a.CutOff = false;
            a.RoutedVersion = -1;
            a.RouteDirty = false;
            return false;
        }
        clamped = Reachable(s, a, clamped, out bool cutOff);
        int cell = s.CellIndexAt(clamped);
        a.Requested = target;
        a.CutOff = cutOff;
        bool sameCell = a.HasDestination && cell == a.GoalCell && a.RoutedVersion == _router.Version && a.Route != RouteKind.None;
        a.Target = clamped;
        if (sameCell)
        {
            _router.MoveGoalWithinCell(a);
            return true;
        }
        // A crowd member stays with the crowd as its goal moves on, before the others have caught up.
        a.StayInFlow = a.Route == RouteKind.Flow && _router.CrowdOf(a) >= FlowFieldThreshold;
        _router.Uncount(a);
        a.HasDestination = true;
        a.GoalCell = cell;
        a.Arrived = false;
        if (a.Slot >= 0)
        {
            _router.Count(a);
            _router.Route(a, PositionOf(a));
        }
        else
        {
            a.RoutedVersion = _router.Version;
            a.RouteDirty = true;
        }
        return true;
    }

    internal void ResetPath(NavAgent a)
    {
        _router.Uncount(a);
        a.HasDestination = false;
        a.GoalCell = -1;
        a.Arrived = false;
        a.RouteDirty = false;
        a.StayInFlow = false;
        a.CutOff = false;
        _router.ClearRoute(a);
    }

    internal bool Warp(NavAgent a, Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return false;
        ResetPath(a);
        bool placed = Surface is { } s && s.NearestPoint(position, float.PositiveInfinity, out position);
        a.Transform.Position = position;
        a.Velocity2 = Vector2.Zero;
        a.Desired2 = Vector2.Zero;
        a.LastWritten = new Vector2(position.X, position.Z);
        a.HasLastWritten = true;
        a.LastCell = -1;
        return placed;
    }

    internal float RemainingDistanceOf(NavAgent a) => _router.RemainingDistance(a, PositionOf(a));

    internal void CornersOf(NavAgent a, List<Vector3> results)
    {
        var s = Surface;
        if (s is null) return;
        if (a.Route == RouteKind.Path)
        {
            for (int i = a.CornerIndex; i < a.Corners.Count; i++) results.Add(a.Corners[i]);
        }
        else if (a.Route == RouteKind.Flow)
        {
            if (!a.SteerIsTarget) results.Add(s.ToWorld(a.Steer));
            results.Add(s.ToWorld(a.Target));
        }
    }

    /// <summary>Clamps a remembered destination to the current surface and counts it there; without a surface it is kept as it is.</summary>
    private void Retarget(NavAgent a)
    {
        a.Counted = false;
        _router.ClearRoute(a);
        a.RoutedVersion = _router.Version;
        if (!a.HasDestination) return;
        var s = Surface;
        if (s is null)
        {
            a.GoalCell = -1;
            a.RouteDirty = false;
            return;
        }
        if (!s.NearestPoint(new Vector2(a.Requested.X, a.Requested.Z), float.PositiveInfinity, out var clamped))
        {
            // Nothing walkable at all: the destination cannot be kept.
            a.HasDestination = false;
            a.GoalCell = -1;
            return;
        }
        a.Target = Reachable(s, a, clamped, out a.CutOff);
        a.GoalCell = s.CellIndexAt(a.Target);
        a.Arrived = false;
        a.RouteDirty = true;
        if (a.Slot >= 0) _router.Count(a);
    }

    /// <summary>
    /// <paramref name="goal"/> (on the surface) if the agent can walk there, or else the point it can
    /// reach that is nearest to it. Agents cut off from one goal share the answer, so a crowd that cannot
    /// reach its goal still shares one destination cell and one flow field.
    /// </summary>
    private Vector2 Reachable(NavSurface s, NavAgent a, Vector2 goal, out bool cutOff)
    {
        cutOff = false;
        var p = PositionOf(a);
        int cell = s.CellIndexAt(p);
        if (!s.IsCellWalkable(cell))
        {
            if (!s.NearestPoint(p, float.PositiveInfinity, out var onSurface)) return goal;
            cell = s.CellIndexAt(onSurface);
        }
        int from = s.ComponentOf(cell);
        int goalCell = s.CellIndexAt(goal);
        if (from < 0 || s.ComponentOf(goalCell) == from) return goal;
        cutOff = true;
        if (_cutOffGoalCell == goalCell && _cutOffComponent == from && _cutOffVersion == _router.Version) return _cutOffPoint;
        if (!s.NearestPoint(goal, float.PositiveInfinity, from, out var reachable)) return goal;
        _cutOffGoalCell = goalCell;
        _cutOffComponent = from;
        _cutOffVersion = _router.Version;
        _cutOffPoint = reachable;
        return reachable;
    }

    private static Vector2 PositionOf(NavAgent a)
    {
        var p = a.Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Moves every agent by this frame's game delta; runs after the per-frame hooks.</summary>
    internal void Update()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Move();
        LastUpdateTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
    }

    private void Move()
    {
        float dt = _world.Time.FrameDelta;
        var s = Surface;
        int n = _agents.Count;
        if (n == 0 || s is null || !(dt > 0f)) return;
        EnsureBuffers(n);

        float maxRadius = 0f;
        float moveThreshold = s.CellSize * s.CellSize;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = PositionOf(a);
            // Moved by someone else (a teleport): the route may no longer fit, and the old speed does not carry over.
            if (a.HasLastWritten && Vector2.DistanceSquared(p, a.LastWritten) > moveThreshold)
            {
                a.RouteDirty = a.HasDestination;
                a.Velocity2 = Vector2.Zero;
            }
            int cell = s.CellIndexAt(p);
            if (!s.IsCellWalkable(cell) && s.NearestPoint(p, float.PositiveInfinity, out var onSurface))
            {
                // Placed off the surface (spawned, teleported, or the surface changed under it): step onto it.
                p = onSurface;
                cell = s.CellIndexAt(p);
                a.Velocity2 = Vector2.Zero;
                a.RouteDirty = a.HasDestination;
            }
            bool cellChanged = cell != a.LastCell;
            a.LastCell = cell;
            if (a.HasDestination)
            {
                if (a.RoutedVersion != _router.Version) Retarget(a);
                if (a.RouteDirty) _router.Route(a, p);
                else if (a.Route == RouteKind.Path && _router.CrowdOf(a) >= FlowFieldThreshold) _router.TryFollowField(a, p);
            }
            _router.Follow(a, p, cell, cellChanged);
            _next[i] = Steer(a, s, p, dt);
            float r = a.Radius;
            _radii[i] = r;
            _priorities[i] = a.AvoidancePriority;
            if (r > maxRadius) maxRadius = r;
            _goals[i] = a.HasDestination ? a.GoalCell : -1;
            _arrived[i] = a.Arrived && a.HasDestination;
            _slack[i] = a.Route != RouteKind.None ? MathF.Max(0f, a.Remaining - a.StoppingDistance) : float.PositiveInfinity;
            _targets[i] = a.Target;
            // About the radius of the disc the agent's crowd fills when packed around the goal, with room to spare.
            _settle[i] = r * (2f + 1.5f * MathF.Sqrt(_router.CrowdAround(a)));
        }

        _crowd.Build(_next, n, MathF.Max(2f * maxRadius, 0.1f));
        _crowd.Separate(_next, _radii, _priorities, _goals, _targets, s.CellSize * 1.5f, _arrived, _slack, _settle, n, _push, _blocked);

        float ground = s.GroundHeight;
        _router.BeginAgentCells();
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = _next[i];
            var push = _push[i];
            if (push != Vector2.Zero)
            {
                var ignored = Vector2.Zero;
                p = MoveOnSurface(s, p, push, ref ignored);
            }
            // Blocked by the same crowd at the goal counts as arriving, so crowds come to rest around it.
            if (_blocked[i] && !a.Arrived && a.Route != RouteKind.None)
            {
                a.Arrived = true;
                a.ArrivedDistance = a.Remaining;
            }
            a.Transform.Position = new Vector3(p.X, ground, p.Y);
            _router.MarkAgentCell(s.CellIndexAt(p));
            a.LastWritten = p;
            a.HasLastWritten = true;
            if (a.UpdateRotation) Turn(a, dt);
        }
    }

    /// <summary>Steers one agent: desired velocity, acceleration, braking, and the move along the ground.</summary>
    private static Vector2 Steer(NavAgent a, NavSurface s, Vector2 p, float dt)
    {
        var desired = Vector2.Zero;
        var direction = Vector2.Zero;
        float stop = a.StoppingDistance;
        float remaining = a.Remaining;
        bool routed = a.Route != RouteKind.None;
        if (routed)
        {
            if (!a.Arrived)
            {
                if (remaining <= stop + ArriveTolerance)
                {
                    a.Arrived = true;
                    a.ArrivedDistance = remaining;
                }
            }
            else if (remaining > a.ArrivedDistance + MathF.Max(a.Radius, 0.05f))
            {
                // Pushed well away from where it settled: walk back.
                a.Arrived = false;
            }
            if (!a.Arrived && !a.IsStopped)
            {
                direction = Vectors.Normalized(a.Steer - p);
                float speed = a.Speed;
                if (a.AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * MathF.Max(0f, remaining - stop)));
                desired = direction * speed;
            }
        }
        a.Desired2 = desired;

        var v = a.Velocity2;
        var change = desired - v;
        float maxChange = a.Acceleration * dt;
        float change2 = change.LengthSquared();
        if (change2 > maxChange * maxChange) change *= maxChange / MathF.Sqrt(change2);
        v += change;
        var step = v * dt;

        if (a.FinalLeg && direction != Vector2.Zero)
        {
            // Never past the stopping point: the last step lands on it.
            float room = MathF.Max(0f, remaining - stop);
            if (Vector2.Dot(step, direction) >= room)
            {
                step = direction * room;
                v = Vector2.Zero;
                a.Arrived = true;
                a.ArrivedDistance = stop;
            }
        }
        var moved = MoveOnSurface(s, p, step, ref v);
        a.Velocity2 = v;
        return moved;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> by <paramref name="delta"/> without entering a blocked cell: up to
    /// the wall, then along it with the blocked part of the motion (and of the velocity) removed. An agent
    /// that stands off the surface moves freely so it can get back on.
    /// </summary>
    internal static Vector2 MoveOnSurface(NavSurface s, Vector2 from, Vector2 delta, ref Vector2 velocity)
    {
        if (delta == Vector2.Zero) return from;
        var to = from + delta;
        if (!s.IsWalkable(from) || s.Trace(from, to, out var hit)) return to;

        var p = KeepOut(from, from + delta * hit.T, hit, s.CellSize);
        var rest = to - p;
        if (hit.CrossesX && hit.CrossesZ)
        {
            // Into a corner: keep whichever axis still leads somewhere.
            var alongZ = new Vector2(0f, rest.Y);
            var alongX = new Vector2(rest.X, 0f);
            if (alongZ != Vector2.Zero && s.HasLineOfSight(p, p + alongZ))
            {
                velocity.X = 0f;
                return p + alongZ;
            }
            if (alongX != Vector2.Zero && s.HasLineOfSight(p, p + alongX))
            {
                velocity.Y = 0f;
                return p + alongX;
            }
            velocity = Vector2.Zero;
            return p;
        }
        if (hit.CrossesX)
        {
            rest.X = 0f;
            velocity.X = 0f;
        }
        else
        {
            rest.Y = 0f;
            velocity.Y = 0f;
        }
        if (rest == Vector2.Zero) return p;
        var end = p + rest;
        if (s.Trace(p, end, out var second)) return end;
        return KeepOut(p, p + rest * second.T, second, s.CellSize);
    }

    /// <summary>Pulls a point on a crossed cell boundary back a hair to the side it came from.</summary>
    private static Vector2 KeepOut(Vector2 from, Vector2 p, in NavTraceHit hit, float cellSize)
    {
        float skin = MathF.Min(1e-3f, cellSize * 0.01f);
        if (hit.CrossesX) p.X = from.X < hit.BoundaryX ? MathF.Min(p.X, hit.BoundaryX - skin) : MathF.Max(p.X, hit.BoundaryX + skin);
        if (hit.CrossesZ) p.Y = from.Y < hit.BoundaryZ ? MathF.Min(p.Y, hit.BoundaryZ - skin) : MathF.Max(p.Y, hit.BoundaryZ + skin);
        return p;
    }

    /// <summary>Turns the agent about the world's up axis toward its velocity, at most its angular speed.</summary>
    private static void Turn(NavAgent a, float dt)
    {
        var v = a.Velocity2;
        if (v.LengthSquared() < 1e-6f) return;
        var t = a.Transform;
        var forward = t.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg;
        float wanted = MathF.Atan2(v.X, v.Y) * Rotations.Rad2Deg;
        float delta = (wanted - current) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        float max = a.AngularSpeed * dt;
        delta = Math.Clamp(delta, -max, max);
        if (delta != 0f) t.Rotation = Rotations.AngleAxis(delta, Vector3.UnitY) * t.Rotation;
    }

    private void EnsureBuffers(int n)
    {
        if (_next.Length >= n) return;
        int size = Math.Max(n, _next.Length * 2);
        _next = new Vector2[size];
        _push = new Vector2[size];
        _radii = new float[size];
        _priorities = new int[size];
        _goals = new int[size];
        _arrived = new bool[size];
        _slack = new float[size];
        _settle = new float[size];
        _targets = new Vector2[size];
        _blocked = new bool[size];
    }
}
