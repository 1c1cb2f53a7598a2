/*
 * Drives NavAgent components across a flat baked arena and checks their speed, turning, braking,
 * stopping, warping and cloning. A test builds a NavArena, takes an agent from it, sets a
 * destination and then advances the world with Step or RunUntil, which is when the agent walks.
 * RunUntil checks its condition after each frame and fails the test at its frame limit, so
 * reaching the condition is an assertion in itself. Positions and speeds are mostly compared
 * within tolerances, because motion advances in whole frames over a grid.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavAgentMovementTests
{
    /// <summary>An 8 m wall across the middle of the arena, 1 m thick.</summary>
    private static readonly NavFootprint Wall = NavFootprint.Box(Vector3.Zero, new Vector2(4f, 0.5f));

    /// <summary>
    /// Horizontal distance from a point to the wall's rectangle, zero inside it. The 4 and 0.5
    /// repeat the half extents of Wall and must change with them. For (5, 0, 1.5) both dx and dz
    /// are 1, giving about 1.41.
    /// </summary>
    private static float DistanceToWall(Vector3 p)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - 4f, 0f), dz = MathF.Max(MathF.Abs(p.Z) - 0.5f, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Walks_around_an_obstacle_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var arena = new NavArena(obstacles: Wall);
        var goal = new Vector3(0f, 0f, 5f);
        // The setup callback runs while the object is still inactive, so the agent becomes active
        // with these values already in place.
        var agent = arena.Agent(new Vector3(0f, 0f, -5f), a =>
        {
            a.StoppingDistance = stoppingDistance;
            a.Speed = 4f;
        });
        Assert.True(agent.SetDestination(goal));
        // Read before any frame has run: the route must be available as soon as SetDestination
        // returns.
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The way round is longer than the straight line through the wall.
        Assert.True(agent.RemainingDistance > 10.5f, $"remaining {agent.RemainingDistance}");

        float closest = float.PositiveInfinity, fastest = 0f;
        // Being at rest is not enough to finish, since an agent stuck on the way would also be at
        // rest. The remaining distance must have shrunk to the stopping distance too.
        arena.RunUntil(() => agent.Velocity.Length() < 1e-4f && agent.RemainingDistance <= stoppingDistance + 0.05f, eachFrame: () =>
        {
            var p = agent.Transform.Position;
            closest = MathF.Min(closest, DistanceToWall(p));
            fastest = MathF.Max(fastest, agent.Velocity.Length());
            Assert.Equal(0f, p.Y);
        });

        // The 0.71 below is just over half of √2, so the slack allowed on the clearance is half a
        // cell's diagonal, the farthest a point in a cell can lie from its centre.
        var end = agent.Transform.Position;
        // Kept its clearance, give or take the grid's resolution.
        Assert.True(closest >= arena.Settings.AgentRadius - arena.Settings.CellSize * 0.71f, $"came {closest} m from the wall");
        Assert.True(fastest <= agent.Speed + 1e-3f, $"reached {fastest} m/s");
        float toGoal = NavArena.Flat(end, goal);
        // For a stopping distance of 0 the lower bound is negative and only the upper one matters.
        // For 1.5 the agent must also not come closer than 1.45 m.
        Assert.InRange(toGoal, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        Assert.True(end.Z > 0.5f, $"stopped at {end}, not past the wall");

        // Stays put once there.
        arena.Step(60);
        Approx.Equal(end, agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Turns_no_faster_than_its_angular_speed_and_ends_facing_the_way_it_went()
    {
        var arena = new NavArena();
        var agent = arena.Agent(new Vector3(0f, 0f, 0f), a =>
        {
            a.AngularSpeed = 90f;
            a.Speed = 2f;
        });
        // Straight behind: a half turn, which takes two seconds at 90°/s.
        agent.SetDestination(new Vector3(0f, 0f, -9f));
        // Taken before the first frame, so that frame's turn is measured as well.
        float previous = NavArena.Heading(agent.Transform.Forward);
        float maxStep = 0f;
        int frames = 0;
        // Heading comes from Atan2 and jumps between 180 and -180 at exactly the direction awaited
        // here. Wrapping first turns -179.8 into 180.2, so both sides of the jump count as close.
        arena.RunUntil(() => MathF.Abs(Rotations.Wrap360(NavArena.Heading(agent.Transform.Forward)) - 180f) < 0.5f, 600, () =>
        {
            float heading = NavArena.Heading(agent.Transform.Forward);
            // Shortest difference between two headings. Going from 179 to -179 gives -358, plus
            // 180 is -178, wrapped 182, minus 180 is 2, where a plain subtraction would report a
            // turn of 358°.
            float step = MathF.Abs(Rotations.Wrap360(heading - previous + 180f) - 180f);
            maxStep = MathF.Max(maxStep, step);
            previous = heading;
            frames++;
        });
        Assert.True(maxStep <= 90f * NavArena.Frame + 1e-3f, $"turned {maxStep}° in one frame");
        // At 1.5° a frame, 180° takes 120 frames. The lower bound catches turning too fast and the
        // upper one a turn that dawdles.
        Assert.InRange(frames, 119, 125);
    }

    [Fact]
    public void With_its_own_rotation_off_it_walks_without_turning()
    {
        var arena = new NavArena();
        var agent = arena.Agent(Vector3.Zero, a => a.UpdateRotation = false);
        var rotation = agent.Transform.Rotation;
        // The goal lies behind the agent, so any turning toward the route would show in the
        // rotation.
        agent.SetDestination(new Vector3(0f, 0f, -3f));
        arena.RunUntil(() => NavArena.Flat(agent.Transform.Position, new Vector3(0f, 0f, -3f)) < 0.05f && agent.Velocity == Vector3.Zero);
        Assert.Equal(rotation, agent.Transform.Rotation);
    }

    [Fact]
    public void IsStopped_brakes_to_a_halt_keeps_the_route_and_resumes()
    {
        var arena = new NavArena();
        var agent = arena.Agent(new Vector3(-8f, 0f, 0f), a =>
        {
            a.Speed = 4f;
            a.Acceleration = 8f;
        });
        var goal = new Vector3(8f, 0f, 0f);
        agent.SetDestination(goal);
        // Waits for nearly full speed, so the braking distance measured below starts from about 4
        // m/s.
        arena.RunUntil(() => agent.Velocity.Length() >= 3.99f);

        agent.IsStopped = true;
        var at = agent.Transform.Position;
        arena.RunUntil(() => agent.Velocity == Vector3.Zero, 120);
        var rest = agent.Transform.Position;
        // Braking from 4 m/s at 8 m/s² takes 1 m (plus a frame of rounding).
        Assert.InRange(rest.X - at.X, 0f, 1f + 4f * NavArena.Frame);
        // Two more seconds at rest, although the route is still there to be followed.
        arena.Step(120);
        Approx.Equal(rest, agent.Transform.Position, 1e-5f);
        Assert.True(agent.HasPath);
        Assert.Equal(goal, agent.Destination);

        // No new SetDestination is made: clearing the flag must be enough to carry on along the
        // kept route.
        agent.IsStopped = false;
        arena.RunUntil(() => NavArena.Flat(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void Speed_changes_every_frame_are_followed()
    {
        var arena = new NavArena();
        // Allows a gain of about 1.67 m/s per frame, while Speed rises by only 0.083, so Speed is
        // the limit being tested and not the acceleration.
        var agent = arena.Agent(new Vector3(-8f, 0f, 0f), a => a.Acceleration = 100f);
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        for (int i = 0; i < 60; i++)
        {
            // Eased up like a tween would, written every frame.
            agent.Speed = i / 60f * 5f;
            float before = agent.Transform.Position.X;
            arena.Step();
            float moved = agent.Transform.Position.X - before;
            Assert.True(moved <= agent.Speed * NavArena.Frame + 1e-4f, $"frame {i}: moved {moved} at speed {agent.Speed}");
        }
        // The last speed written is 59/60 × 5, about 4.92, so the agent must also keep up with the
        // rise and not merely stay under it.
        Assert.True(agent.Velocity.X > 4.8f);
    }

    [Fact]
    public void A_destination_one_step_ahead_each_frame_walks_on_without_braking_when_auto_braking_is_off()
    {
        var arena = new NavArena();
        var agent = arena.Agent(new Vector3(0f, 0f, -8f), a =>
        {
            a.Speed = 5f;
            a.Acceleration = 50f;
            a.AutoBraking = false;
            // Keeps Forward fixed, so the destinations set below stay on one straight line along
            // +Z.
            a.UpdateRotation = false;
        });
        // 90 frames at 5 m/s cover about 7.5 m from z = -8, so the run ends before the arena's
        // edge at z = 10 comes into play.
        for (int i = 0; i < 90; i++)
        {
            agent.Destination = agent.Transform.Position + agent.Transform.Forward;
            arena.Step();
        }
        Assert.InRange(agent.Velocity.Z, 4.99f, 5.01f);
    }

    [Fact]
    public void Warp_places_it_on_the_surface_at_rest_without_a_route()
    {
        var arena = new NavArena(obstacles: Wall);
        var agent = arena.Agent(new Vector3(-8f, 0f, -8f));
        agent.SetDestination(new Vector3(8f, 0f, 8f));
        arena.Step(30);
        // Shows that the agent was really moving, without which the zero velocity after the warp
        // would prove nothing.
        Assert.True(agent.Velocity.Length() > 0f);

        Assert.True(agent.Warp(new Vector3(6f, 3f, -6f)));
        Approx.Equal(new Vector3(6f, 0f, -6f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.HasPath);
        // Had the old destination survived the warp, these frames would carry the agent away from
        // the spot.
        arena.Step(30);
        Approx.Equal(new Vector3(6f, 0f, -6f), agent.Transform.Position);

        // Not a point: refused, nothing moves.
        Assert.False(agent.Warp(new Vector3(float.NaN, 0f, 0f)));
        Approx.Equal(new Vector3(6f, 0f, -6f), agent.Transform.Position);

        // Into the wall: out to the nearest walkable point, just past the wall's inflated edge.
        Assert.True(agent.Warp(new Vector3(1f, 0f, 0.2f)));
        // z = 0.2 is nearest the +Z face, so the agent leaves on that side. The wall's half
        // thickness plus the agent radius puts the inflated edge at z = 1, while x stays at 1.
        var p = agent.Transform.Position;
        Assert.True(arena.Surface.IsWalkable(p));
        Assert.InRange(p.Z, 0.5f, 1.01f);
        Assert.InRange(p.X, 0.99f, 1.01f);
    }

    [Fact]
    public void A_transform_moved_from_outside_counts_as_a_teleport_onto_the_surface()
    {
        var arena = new NavArena(obstacles: Wall);
        var agent = arena.Agent(new Vector3(-8f, 0f, -8f), a => a.Speed = 4f);
        var goal = new Vector3(8f, 0f, -8f);
        agent.SetDestination(goal);
        arena.Step(30);

        // Dropped above the wall, the way a spawner places enemies.
        agent.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // The move is noticed when the agent next updates, so one frame has to run before the
        // position can be judged.
        arena.Step();
        var p = agent.Transform.Position;
        Assert.True(arena.Surface.IsWalkable(p), $"left at {p}");
        Assert.Equal(0f, p.Y);
        Assert.True(MathF.Abs(p.Z) <= 1.01f && MathF.Abs(p.X) <= 0.1f, $"snapped to {p}");
        // One frame of acceleration at 8 m/s² gives about 0.13 m/s, far below the 4 m/s from
        // before the move. The agent may already have set off again, but from rest.
        Assert.True(agent.Velocity.Length() <= 8f * NavArena.Frame + 1e-4f, "the old speed carried over");
        // Unlike after Warp, the destination outlives the move, and the agent finds its way there
        // without being told again.
        arena.RunUntil(() => NavArena.Flat(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void A_disabled_agent_or_a_frozen_clock_moves_nothing()
    {
        var arena = new NavArena();
        var agent = arena.Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        arena.World.Time.TimeScale = 0f;
        arena.Step(30);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        arena.World.Time.TimeScale = 1f;
        arena.Step(10);
        agent.Enabled = false;
        var at = agent.Transform.Position;
        // Shows that the agent was on its way when it was disabled.
        Assert.True(at.X > 0f);
        // Put below the ground to show that a disabled agent is not pulled back onto the surface
        // either.
        agent.Transform.Position = at + new Vector3(0f, -2f, 0f);
        arena.Step(30);
        Approx.Equal(at + new Vector3(0f, -2f, 0f), agent.Transform.Position);

        // The destination set at the start is still in force, so enabling alone must finish the
        // walk.
        agent.Enabled = true;
        arena.RunUntil(() => NavArena.Flat(agent.Transform.Position, new Vector3(5f, 0f, 0f)) < 0.05f);
    }

    [Fact]
    public void Lowering_the_stopping_distance_of_a_resting_agent_sends_it_closer()
    {
        var arena = new NavArena();
        var target = new Vector3(0f, 0f, 8f);
        var agent = arena.Agent(new Vector3(0f, 0f, -8f), a =>
        {
            a.StoppingDistance = 8f;
            a.Speed = 5f;
        });
        // Chased the way an enemy does: the destination is set again on every pass, the goal standing still.
        arena.RunUntil(() =>
        {
            agent.SetDestination(target);
            // RunUntil runs a frame before it first calls this, so the agent has no destination
            // during frame one and is still at rest. The frame count keeps that from ending the
            // run.
            return agent.Velocity == Vector3.Zero && arena.World.Time.FrameCount > 5;
        });
        Assert.InRange(NavArena.Flat(agent.Transform.Position, target), 7.95f, 8.05f);

        agent.StoppingDistance = 1f;
        arena.RunUntil(() =>
        {
            agent.SetDestination(target);
            // There is no frame guard this time: the agent must set off in the first frame after
            // the change. If it stayed at rest, the run would end at once and the range check
            // would see about 8 m.
            return agent.Velocity == Vector3.Zero;
        });
        Assert.InRange(NavArena.Flat(agent.Transform.Position, target), 0.95f, 1.05f);
    }

    [Fact]
    public void An_agent_cloned_from_a_template_keeps_its_authored_settings_and_walks()
    {
        var arena = new NavArena();
        var template = arena.World.CreateTemplate("Enemy");
        var authored = template.AddComponent<NavAgent>();
        authored.Speed = 6f;
        authored.AngularSpeed = 45f;
        authored.Acceleration = 20f;
        authored.StoppingDistance = 2f;
        authored.Radius = 0.3f;
        authored.UpdateRotation = false;
        authored.AutoBraking = false;
        authored.AvoidancePriority = 7;
        var marker = template.AddComponent<NavObstacle>();
        marker.Shape = NavObstacleShape.Circle;
        marker.Radius = 1.5f;

        // Only the clone is placed and walked; the template serves as the source of the settings
        // compared below.
        var clone = arena.World.Instantiate(template, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
        var agent = clone.GetComponent<NavAgent>()!;
        Assert.Equal((6f, 45f, 20f, 2f, 0.3f, false, false, 7),
            (agent.Speed, agent.AngularSpeed, agent.Acceleration, agent.StoppingDistance, agent.Radius, agent.UpdateRotation, agent.AutoBraking, agent.AvoidancePriority));
        var copied = clone.GetComponent<NavObstacle>()!;
        Assert.Equal((NavObstacleShape.Circle, 1.5f), (copied.Shape, copied.Radius));

        agent.SetDestination(new Vector3(5f, 0f, 0f));
        // The position check keeps a standstill on the starting side from counting as arrival.
        arena.RunUntil(() => agent.Velocity == Vector3.Zero && agent.Transform.Position.X > 0f);
        // The goal at x = 5 less the copied stopping distance of 2 is 3, which must hold even with
        // auto braking off.
        Assert.InRange(agent.Transform.Position.X, 2.95f, 3.05f);
    }
}
