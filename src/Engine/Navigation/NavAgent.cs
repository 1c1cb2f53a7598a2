using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the world's <see cref="NavSurface"/> toward a destination. The world's
/// <see cref="NavigationSystem"/> moves every active agent once per frame, after the per-frame hooks,
/// by the frame's game delta: it accelerates toward the desired velocity, brakes so it comes to rest
/// at <see cref="StoppingDistance"/> without overshooting, keeps to the ground height, slides along
/// blocked cells instead of entering them and is pushed apart from other agents.
/// <para>Routes are computed when the destination is set, in the same call (so there is never a
/// pending path), and again only when the destination moves to another cell or the route stops being
/// walkable. Agents sharing a destination cell with enough others follow one shared flow field. A
/// destination that cannot be reached is replaced by the reachable point nearest to it
/// (<see cref="PathStatus"/> then reads <see cref="NavPathStatus.Partial"/>).</para>
/// <para>Agents heading for the same place settle around it: one held back near the goal by others that
/// got there first stops where it is, as if it had arrived. Moving the transform yourself farther than a
/// cell counts as a teleport (a new route, from rest); an agent off the surface steps onto it at once.</para>
/// </summary>
public sealed class NavAgent : Behaviour
{
    [Authored] private float _speed = 3.5f;
    [Authored] private float _angularSpeed = 120f;
    [Authored] private float _acceleration = 8f;
    [Authored] private float _stoppingDistance;
    [Authored] private float _radius = 0.5f;
    [Authored] private bool _updateRotation = true;
    [Authored] private bool _autoBraking = true;
    [Authored] private int _avoidancePriority = 50;

    internal enum RouteKind
    {
        None,
        Path,
        Flow,
    }

    // Run-time state, owned and written by the navigation system.
    internal int Slot = -1;
    internal bool HasDestination;
    internal Vector3 Requested;
    internal Vector2 Target;
    internal int GoalCell = -1;
    internal bool Counted;
    internal bool StayInFlow;
    internal bool RouteDirty;
    internal int RoutedVersion = -1;
    internal RouteKind Route;
    internal NavPathStatus Status;
    internal bool CutOff;
    internal readonly List<Vector3> Corners = new(8);
    internal int CornerIndex;
    internal float Tail;
    internal int Patches;
    internal NavFlowField? Field;
    internal int FieldStamp;
    internal int SteerCell = -1;
    internal Vector2 Steer;
    internal bool SteerIsTarget;
    internal float SteerCost;
    internal float Remaining;
    internal bool FinalLeg;
    internal bool Arrived;
    internal float ArrivedDistance;
    internal Vector2 Velocity2;
    internal Vector2 Desired2;
    internal Vector2 LastWritten;
    internal bool HasLastWritten;
    internal int LastCell = -1;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value); }

    /// <summary>Fastest turn in degrees per second when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value); }

    /// <summary>Largest change of velocity in metres per second squared, speeding up and braking alike.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value); }

    /// <summary>The agent comes to rest this far (along its route) from the destination. Lowering it sends a resting agent closer.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set
        {
            float v = NonNegative(value);
            if (v < _stoppingDistance) Arrived = false;
            _stoppingDistance = v;
        }
    }

    /// <summary>Body radius used to keep agents apart.</summary>
    public float Radius { get => _radius; set => _radius = NonNegative(value); }

    /// <summary>
    /// Who gives way when two agents overlap: the one with the higher number is pushed aside and the
    /// other keeps its place; equal numbers share the push. A player's agent set lower than the
    /// enemies' is never shoved by a crowd.
    /// </summary>
    public int AvoidancePriority { get => _avoidancePriority; set => _avoidancePriority = value; }

    /// <summary>When on, the agent turns its object toward the way it moves; when off, game code owns the rotation.</summary>
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    /// <summary>
    /// When on (the default), the agent slows down in time to stop at the destination. When off it runs at
    /// full speed until it gets there and stops dead, which suits a destination kept one step ahead.
    /// </summary>
    public bool AutoBraking { get => _autoBraking; set => _autoBraking = value; }

    /// <summary>When true the agent brakes and stays where it is, keeping its route for later.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is heading (the destination clamped to the surface), or its position without one.</summary>
    public Vector3 Destination
    {
        get => HasDestination ? new Vector3(Target.X, World.Navigation.Surface?.GroundHeight ?? Requested.Y, Target.Y) : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>
    /// Heads for <paramref name="target"/>: a point off the surface is clamped to the nearest walkable
    /// point; one that cannot be reached leads to the reachable point nearest to it. Never throws.
    /// Returns false when there is no surface yet (the destination is kept and walked to once one is
    /// baked) and for a target that is not a finite point (ignored; the agent keeps what it had).
    /// </summary>
    public bool SetDestination(Vector3 target) => World.Navigation.SetDestination(this, target);

    /// <summary>True while the agent has a route to its destination (also once it has arrived).</summary>
    public bool HasPath => Route != RouteKind.None;

    /// <summary>Always false: routes are ready as soon as the destination is set.</summary>
    public bool PathPending => false;

    /// <summary>
    /// <see cref="NavPathStatus.Partial"/> when the destination cannot be reached and the agent heads for
    /// the reachable point nearest to it instead.
    /// </summary>
    public NavPathStatus PathStatus => Route == RouteKind.None ? NavPathStatus.None : CutOff ? NavPathStatus.Partial : Status;

    /// <summary>Distance left along the route; 0 without one.</summary>
    public float RemainingDistance => Route == RouteKind.None ? 0f : World.Navigation.RemainingDistanceOf(this);

    public Vector3 Velocity => new(Velocity2.X, 0f, Velocity2.Y);

    /// <summary>The velocity the agent is steering toward this frame.</summary>
    public Vector3 DesiredVelocity => new(Desired2.X, 0f, Desired2.Y);

    /// <summary>Whether the agent stands on a walkable cell.</summary>
    public bool IsOnSurface => World.Navigation.Surface is { } s && s.IsWalkable(Transform.Position);

    /// <summary>Drops the destination and the route; the agent brakes to a stop.</summary>
    public void ResetPath() => World.Navigation.ResetPath(this);

    /// <summary>
    /// Moves the agent at once to the walkable point nearest to <paramref name="position"/>, at rest and
    /// without a route. Without a surface it is placed as asked and false is returned; a position that is
    /// not a finite point is refused (false, nothing changes).
    /// </summary>
    public bool Warp(Vector3 position) => World.Navigation.Warp(this, position);

    /// <summary>
    /// Adds the corners still ahead on the route, ending at its last point. An agent following a flow field
    /// reports the point it is steering at and then its destination.
    /// </summary>
    public void GetCorners(List<Vector3> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        World.Navigation.CornersOf(this, results);
    }

    internal bool IsFollowingFlowField => Route == RouteKind.Flow;

    protected override void OnActivated() => World.Navigation.Register(this);

    protected override void OnDeactivated() => World.Navigation.Unregister(this);

    private static float NonNegative(float value) => value >= 0f && value < float.PositiveInfinity ? value : value == float.PositiveInfinity ? float.MaxValue : 0f;
}
