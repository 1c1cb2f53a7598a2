using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavRoutingTests
{
    /// <summary>
    /// The box takes half extents, so the wall spans X from -4 to 4 and Z from -0.5 to 0.5. Grown
    /// by the 0.5 m radius, it blocks up to X = ±4.5 and Z = ±1.
    /// </summary>
    private static readonly NavFootprint Wall = NavFootprint.Box(Vector3.Zero, new Vector2(4f, 0.5f));

    /// <summary>A closed square pen around (5, 5): its inside is walkable but cannot be reached from outside.</summary>
    private static readonly NavFootprint[] Pen =
    [
        NavFootprint.Box(new Vector3(5f, 0f, 7.25f), new Vector2(2.5f, 0.25f)),
        NavFootprint.Box(new Vector3(5f, 0f, 2.75f), new Vector2(2.5f, 0.25f)),
        NavFootprint.Box(new Vector3(2.75f, 0f, 5f), new Vector2(0.25f, 2.5f)),
        NavFootprint.Box(new Vector3(7.25f, 0f, 5f), new Vector2(0.25f, 2.5f)),
    ];

    [Fact]
    public void An_unreachable_destination_leads_to_the_reachable_point_nearest_to_it()
    {
        var arena = new NavArena(obstacles: Pen);
        var goal = new Vector3(5f, 0f, 5f);
        Assert.True(arena.Surface.IsWalkable(goal), "the pen's inside is walkable, just cut off");
        var agent = arena.Agent(new Vector3(-5f, 0f, -5f));

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Velocity is also zero before the agent sets off, so the frame count keeps the wait from
        // ending at once.
        arena.RunUntil(() => agent.Velocity == Vector3.Zero && arena.World.Time.FrameCount > 10);

        // Outside the pen the walls (0.5 m thick, grown by the 0.5 m radius) keep it 3 m from the middle.
        var p = agent.Transform.Position;
        float distance = NavArena.Flat(p, goal);
        Assert.InRange(distance, 2.99f, 3.3f);
        Assert.True(MathF.Abs(p.X - 5f) >= 2.99f || MathF.Abs(p.Z - 5f) >= 2.99f, $"ended inside the pen at {p}");
        Assert.True(agent.RemainingDistance < 0.05f);
    }

    [Fact]
    public void A_crowd_cut_off_from_a_moving_goal_shares_one_stand_in_destination_without_searching_the_whole_grid_each_time()
    {
        var arena = new NavArena(obstacles: Pen);
        var nav = arena.World.Navigation;
        Assert.False(arena.Surface.AreConnected(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)));
        // The second pair shows that the pen is what cuts the goal off: a point beyond it, in the
        // far corner, is still connected to the start.
        Assert.True(arena.Surface.AreConnected(new Vector3(-5f, 0f, -5f), new Vector3(9f, 0f, 9f)));
        var agents = new List<NavAgent>();
        for (int i = 0; i < 12; i++) agents.Add(arena.Agent(new Vector3(-8f + i, 0f, -6f), a => a.Radius = 0.3f));
        // Searches made before the goal starts moving are subtracted at the end.
        int searches = nav.PathSearches;
        for (int frame = 0; frame < 600; frame++)
        {
            // The goal wanders inside the pen.
            var goal = new Vector3(4.5f + MathF.Sin(frame * 0.05f), 0f, 5f + MathF.Cos(frame * 0.05f));
            foreach (var a in agents) a.SetDestination(goal);
            arena.Step();
        }
        foreach (var a in agents)
        {
            Assert.Equal(NavPathStatus.Partial, a.PathStatus);
            Assert.True(arena.Surface.IsWalkable(a.Transform.Position));
            Assert.True(NavArena.Flat(a.Transform.Position, new Vector3(5f, 0f, 5f)) < 5f, $"{a.Name} stayed at {a.Transform.Position}");
        }
        // Twelve agents over 600 frames make 7200 SetDestination calls, so fewer than 40 searches
        // means that nearly all of them reuse earlier results.
        Assert.True(nav.PathSearches - searches < 40, $"{nav.PathSearches - searches} path searches");
    }

    [Fact]
    public void Starting_inside_the_pen_it_goes_to_the_wall_nearest_an_outside_goal()
    {
        var arena = new NavArena(obstacles: Pen);
        var agent = arena.Agent(new Vector3(5f, 0f, 5f));
        agent.SetDestination(new Vector3(5f, 0f, -5f));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        arena.RunUntil(() => agent.Velocity == Vector3.Zero && arena.World.Time.FrameCount > 10);
        var p = agent.Transform.Position;
        // The inner face of the near wall is at Z = 2.75 + 0.25 = 3, and the agent radius keeps
        // the centre 0.5 m from it, at 3.5.
        Assert.InRange(p.Z, 3.49f, 3.6f);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f, float.PositiveInfinity)]
    public void A_destination_that_is_not_a_point_is_refused_without_losing_the_current_one(float x, float y, float z)
    {
        var arena = new NavArena();
        var agent = arena.Agent(Vector3.Zero);
        var goal = new Vector3(3f, 0f, 0f);
        agent.SetDestination(goal);
        // Refusal is reported by the return value, not by an exception, and the earlier
        // destination must both stay readable and still be walked to.
        Assert.False(agent.SetDestination(new Vector3(x, y, z)));
        Assert.Equal(goal, agent.Destination);
        arena.RunUntil(() => NavArena.Flat(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void A_destination_off_the_surface_is_clamped_onto_it()
    {
        var arena = new NavArena();
        var agent = arena.Agent(Vector3.Zero);
        Assert.True(agent.SetDestination(new Vector3(30f, 4f, 0f)));
        // Clamping comes before routing: X = 30 becomes about 9.5, the 10 m edge less the radius,
        // and Y = 4 becomes the ground height. The path to that clamped point then counts as
        // Complete, not Partial.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.InRange(agent.Destination.X, 9.4f, 9.5f);
        Assert.Equal(0f, agent.Destination.Y);
        arena.RunUntil(() => agent.Velocity == Vector3.Zero && agent.Transform.Position.X > 9f);
    }

    [Fact]
    public void A_destination_set_before_the_bake_is_walked_to_once_there_is_a_surface()
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("Agent");
        var agent = obj.AddComponent<NavAgent>();
        var goal = new Vector3(4f, 0f, 0f);
        // False here means there is no path yet. The destination is still remembered, as the bake
        // below shows.
        Assert.False(agent.SetDestination(goal));
        test.Step(10);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.False(agent.HasPath);

        test.World.Navigation.Bake(new NavBakeSettings { Area = new Bounds(Vector3.Zero, new Vector3(10f, 1f, 10f)), IncludeScenes = false });
        // No step runs between the bake and this check, so the waiting agent must have its path as
        // soon as the surface exists.
        Assert.True(agent.HasPath);
        // The loop also ends after 600 steps without arriving, so the distance is asserted again
        // afterwards.
        for (int i = 0; i < 600 && NavArena.Flat(agent.Transform.Position, goal) > 0.05f; i++) test.Step();
        Assert.True(NavArena.Flat(agent.Transform.Position, goal) <= 0.05f);
    }

    [Fact]
    public void Paths_are_string_pulled_to_the_corners_of_the_way_round()
    {
        var arena = new NavArena(obstacles: Wall);
        var corners = new List<Vector3>();
        var status = arena.World.Navigation.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), corners);
        Assert.Equal(NavPathStatus.Complete, status);
        // Round one end of the wall: two corners beside it, then the goal.
        Assert.Equal(3, corners.Count);
        Approx.Equal(new Vector3(0f, 0f, 5f), corners[^1]);
        // The lower bound is the wall's end at 4 plus the 0.5 m radius. The absolute value accepts
        // a way round either end, since both are equally long.
        for (int i = 0; i < corners.Count - 1; i++)
            Assert.True(MathF.Abs(corners[i].X) >= 4.5f && MathF.Abs(corners[i].X) <= 5.01f, $"corner {corners[i]}");
        var from = new Vector3(0f, 0f, -5f);
        foreach (var c in corners)
        {
            // Consecutive corners must see one another, otherwise the pulled path would cut
            // through the inflated wall.
            Assert.True(arena.World.Navigation.HasLineOfSight(from, c), $"{from} does not see {c}");
            from = c;
        }
    }

    [Fact]
    public void CalculatePath_to_an_unreachable_point_ends_at_the_reachable_point_nearest_to_it()
    {
        var arena = new NavArena(obstacles: Pen);
        var corners = new List<Vector3>();
        var nav = arena.World.Navigation;
        Assert.Equal(NavPathStatus.Partial, nav.CalculatePath(new Vector3(-5f, 0f, 5f), new Vector3(5f, 0f, 5f), corners));
        Assert.InRange(NavArena.Flat(corners[^1], new Vector3(5f, 0f, 5f)), 2.99f, 3.05f);
        // The list still holds the corners of the previous call, so the check below shows that a
        // query without a surface empties it.
        Assert.Equal(NavPathStatus.None, new TestWorld().World.Navigation.CalculatePath(Vector3.Zero, Vector3.One, corners));
        Assert.Empty(corners);
    }

    /// <summary>
    /// The columns are position, search distance, whether a point is found, and the point returned.
    /// When nothing is found, the input position comes back unchanged. From (0, 0, 0.3) the nearest
    /// free cell is at Z = 1.005, about 0.7 m away, so a limit of 1 finds it and 0.5 does not; from
    /// X = 12 the edge is 2.505 m away, so 3 finds it and 2 does not.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> NearestPointCases => new()
    {
        // On walkable ground: the point itself, at ground height.
        { new Vector3(3f, 0f, 3f), 1f, true, new Vector3(3f, 0f, 3f) },
        // Height counts toward the distance.
        { new Vector3(3f, 1.5f, 3f), 2f, true, new Vector3(3f, 0f, 3f) },
        { new Vector3(3f, 2.5f, 3f), 2f, false, new Vector3(3f, 2.5f, 3f) },
        // Inside the wall's inflated footprint: out to the first walkable cell.
        { new Vector3(0f, 0f, 0.3f), 1f, true, new Vector3(0f, 0f, 1.005f) },
        { new Vector3(0f, 0f, 0.3f), 0.5f, false, new Vector3(0f, 0f, 0.3f) },
        // Off the arena: back to its edge, kept the agent radius inside.
        { new Vector3(12f, 0f, 0f), 3f, true, new Vector3(9.495f, 0f, 0f) },
        { new Vector3(12f, 0f, 0f), 2f, false, new Vector3(12f, 0f, 0f) },
        { new Vector3(12f, 0f, 12f), float.PositiveInfinity, true, new Vector3(9.495f, 0f, 9.495f) },
        // Not a point, or no room to look.
        { new Vector3(float.NaN, 0f, 0f), 1f, false, new Vector3(float.NaN, 0f, 0f) },
        { new Vector3(3f, 0f, 3f), -1f, false, new Vector3(3f, 0f, 3f) },
        { new Vector3(3f, 0f, 3f), float.NaN, false, new Vector3(3f, 0f, 3f) },
    };

    [Theory]
    [MemberData(nameof(NearestPointCases))]
    public void NearestPoint(Vector3 position, float maxDistance, bool found, Vector3 expected)
    {
        var arena = new NavArena(obstacles: Wall);
        Assert.Equal(found, arena.World.Navigation.NearestPoint(position, maxDistance, out var point));
        // NaN equals nothing, itself included, so this case cannot go through the tolerance
        // comparison.
        if (float.IsNaN(expected.X)) Assert.True(float.IsNaN(point.X));
        // Points found on a cell's edge are kept a hair inside it.
        else Approx.Equal(expected, point, 0.01f);
    }

    [Fact]
    public void NearestPoint_without_a_surface_finds_nothing_and_lies_on_the_raised_ground_with_one()
    {
        var test = new TestWorld();
        Assert.False(test.World.Navigation.NearestPoint(Vector3.Zero, 100f, out var point));
        Assert.Equal(Vector3.Zero, point);

        var arena = new NavArena(groundHeight: 2f);
        Assert.True(arena.World.Navigation.NearestPoint(new Vector3(1f, 2.5f, 1f), 1f, out point));
        Approx.Equal(new Vector3(1f, 2f, 1f), point);
        var agent = arena.Agent(new Vector3(0f, 0f, 0f));
        agent.SetDestination(new Vector3(2f, 0f, 0f));
        arena.Step();
        // The agent was created at Y = 0, 2 m below the ground, and a single step must put it
        // exactly at the surface height.
        Assert.Equal(2f, agent.Transform.Position.Y);
    }
}
