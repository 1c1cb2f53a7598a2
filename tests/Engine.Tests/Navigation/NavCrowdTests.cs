/*
 * These tests drive groups of NavAgents through a baked arena and check that they gather, push and
 * route sensibly. NavArena sets up the world and surface, agents get destinations, arena.Step or
 * RunUntil advances time, and the assertions then read positions, velocities and the navigation
 * counters. Crowd lays out the starting grid and WorstOverlap reduces a crowd to one number, so a
 * test can bound the overlap both on the way and at rest. Distances are flat ones, measured
 * through NavArena.Flat.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavCrowdTests
{
    private static List<NavAgent> Crowd(NavArena arena, int count, float radius, float z)
    {
        var agents = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            // Eight agents fill a row from X = -7 to 7, and further rows step back 1.5 m in Z.
            // With z = -4, agent 10 stands at (-3, -5.5).
            float x = -7f + (i % 8) * 2f;
            float row = z - (i / 8) * 1.5f;
            agents.Add(arena.Agent(new Vector3(x, 0f, row), a =>
            {
                a.Radius = radius;
                a.Speed = 3f;
            }, $"Agent {i}"));
        }
        return agents;
    }

    /// <summary>The worst overlap between two agents, as a share of the sum of their radii.</summary>
    private static float WorstOverlap(List<NavAgent> agents)
    {
        float worst = 0f;
        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                float reach = agents[i].Radius + agents[j].Radius;
                float d = NavArena.Flat(agents[i].Transform.Position, agents[j].Transform.Position);
                // Radii of 0.4 with centres 0.72 m apart give (0.8 - 0.72) / 0.8 = 0.1. Pairs that
                // are clear of one another come out negative and cannot lower the starting 0, so a
                // list with fewer than two agents also gives 0.
                worst = MathF.Max(worst, (reach - d) / reach);
            }
        }
        return worst;
    }

    [Fact]
    public void Many_agents_heading_for_one_point_share_a_flow_field_and_settle_around_it_without_overlapping()
    {
        var arena = new NavArena(obstacles: NavFootprint.Box(new Vector3(0f, 0f, 0f), new Vector2(3f, 0.5f)));
        var agents = Crowd(arena, 40, 0.4f, -4f);
        var goal = new Vector3(0f, 0f, 6f);
        foreach (var a in agents) a.SetDestination(goal);
        var nav = arena.World.Navigation;
        // The counters are read before any step, so the shared field must already have been filled
        // while the destinations were being set.
        Assert.True(nav.FlowFieldFills >= 1);
        Assert.True(nav.PathSearches < agents.Count, $"{nav.PathSearches} separate searches for one shared goal");

        float worstWhileWalking = 0f;
        for (int frame = 0; frame < 900; frame++)
        {
            arena.Step();
            // Forty agents make 780 pairs, so the overlap is sampled every tenth frame; a peak
            // between two samples goes unseen.
            if (frame % 10 == 0) worstWhileWalking = MathF.Max(worstWhileWalking, WorstOverlap(agents));
        }

        Assert.True(worstWhileWalking < 0.35f, $"agents overlapped by {worstWhileWalking:P0} on the way");
        float worst = WorstOverlap(agents);
        Assert.True(worst < 0.1f, $"settled agents overlap by {worst:P0}");
        float farthest = agents.Max(a => NavArena.Flat(a.Transform.Position, goal));
        // Forty discs of 0.4 m pack within about 3 m of the goal; none is left behind the wall.
        Assert.True(farthest < 4.5f, $"an agent stayed {farthest} m away");
        float fastest = agents.Max(a => a.Velocity.Length());
        Assert.True(fastest < 0.05f, $"the crowd keeps shoving at {fastest} m/s");
        foreach (var a in agents) Assert.True(arena.Surface.IsWalkable(a.Transform.Position), $"{a.Name} pushed off the surface to {a.Transform.Position}");
    }

    [Fact]
    public void Agents_pushed_against_a_wall_stay_on_the_surface()
    {
        var arena = new NavArena(halfSize: 3f);
        var agents = Crowd(arena, 16, 0.5f, 2f);
        // Scaling X by 0.05 squeezes the crowd into a short line, an agent at X = 7 landing at
        // 0.35. Agents of different rows that share an X land on the same spot, so the push
        // towards the wall starts from heavy overlap.
        foreach (var a in agents) a.Warp(new Vector3(0f, 0f, 1.5f) + new Vector3(a.Transform.Position.X * 0.05f, 0f, 0f));
        foreach (var a in agents) a.SetDestination(new Vector3(0f, 0f, 2.5f));
        arena.Step(600);
        foreach (var a in agents) Assert.True(arena.Surface.IsWalkable(a.Transform.Position), $"{a.Name} at {a.Transform.Position}");
        Assert.True(WorstOverlap(agents) < 0.5f);
    }

    [Fact]
    public void Two_agents_on_the_same_spot_are_pushed_apart()
    {
        var arena = new NavArena();
        var a = arena.Agent(Vector3.Zero);
        var b = arena.Agent(Vector3.Zero);
        arena.Step(60);
        // Coinciding centres give no direction to separate along, so this passes only if the
        // avoidance finds one for itself.
        Assert.True(NavArena.Flat(a.Transform.Position, b.Transform.Position) >= 0.95f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(50, false)]
    public void An_agent_of_higher_priority_keeps_its_place_among_a_crowd_that_closes_in(int playerPriority, bool keepsPlace)
    {
        var arena = new NavArena();
        // A lower number means a higher priority: 0 holds its ground, while 50 yields to the
        // chasers, which keep the default.
        var player = arena.Agent(Vector3.Zero, a => a.AvoidancePriority = playerPriority, "Player");
        var chasers = new List<NavAgent>();
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.Tau / 8f;
            chasers.Add(arena.Agent(new Vector3(MathF.Cos(angle) * 6f, 0f, MathF.Sin(angle) * 6f), a => a.Speed = 3f, $"Chaser {i}"));
        }
        for (int frame = 0; frame < 300; frame++)
        {
            // The target is renewed each frame because the player itself may be shoved along.
            foreach (var c in chasers) c.SetDestination(player.Transform.Position);
            arena.Step();
        }
        float moved = NavArena.Flat(player.Transform.Position, Vector3.Zero);
        if (keepsPlace) Assert.True(moved < 1e-4f, $"the crowd shoved the player {moved} m");
        else Assert.True(moved > 0.01f, "equal priorities should share the push");
        foreach (var c in chasers)
            Assert.True(NavArena.Flat(c.Transform.Position, player.Transform.Position) > 0.9f * (c.Radius + player.Radius), $"{c.Name} overlaps the player");
    }

    [Fact]
    public void A_shared_field_covers_the_crowd_and_not_the_whole_arena_and_a_latecomer_from_afar_still_gets_there()
    {
        var arena = new NavArena(halfSize: 40f);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 6; i++) agents.Add(arena.Agent(new Vector3(-3f + i, 0f, -3f), a => a.Radius = 0.3f));
        // One update first, so the navigation knows where the agents stand.
        arena.Step();
        var goal = new Vector3(2f, 0f, 2f);
        foreach (var a in agents) a.SetDestination(goal);
        // The first few took paths of their own; once enough share the goal they all follow one field.
        arena.Step();
        var field = agents[0].Field;
        Assert.NotNull(field);
        var s = arena.Surface;
        foreach (var a in agents)
        {
            Assert.Same(field, a.Field);
            Assert.True(field.Reaches(s.CellIndexAt(new Vector2(a.Transform.Position.X, a.Transform.Position.Z))));
        }
        // The point (35, 35) lies inside the 40 m half-size, so an unreached cell there means the
        // fill stopped early, not that the cell is off the surface.
        Assert.False(field.Reaches(s.CellIndexAt(new Vector2(35f, 35f))), "the fill flooded the whole arena");

        var late = arena.Agent(new Vector3(35f, 0f, 35f), name: "Latecomer");
        late.SetDestination(goal);
        Assert.True(late.HasPath);
        // Six agents already stand around the goal, so coming within 2 m is enough for the
        // latecomer.
        arena.RunUntil(() => NavArena.Flat(late.Transform.Position, goal) < 2f);
    }
}
