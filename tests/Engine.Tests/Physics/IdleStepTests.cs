using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>
/// A world with no bodies has nothing for the solver to do, so its steps skip it; everything else about a
/// step stays: the hooks and their times, triggers, and static shapes that a body added later must meet
/// where they were moved to.
/// </summary>
public class IdleStepTests
{
    public enum Contents { Nothing, Statics, StaticsAndBody, BodyRemoved }

    [Theory]
    [InlineData(Contents.Nothing, false)]
    [InlineData(Contents.Statics, false)]
    [InlineData(Contents.StaticsAndBody, true)]
    [InlineData(Contents.BodyRemoved, false)]
    public void The_solver_runs_only_while_there_is_a_body(Contents contents, bool solves)
    {
        var arena = Fill(contents);
        long before = arena.Physics.SimulatedSteps;
        arena.Run(10);
        Assert.Equal(solves ? 10 : 0, arena.Physics.SimulatedSteps - before);
    }

    [Theory]
    [InlineData(Contents.Nothing)]
    [InlineData(Contents.Statics)]
    [InlineData(Contents.BodyRemoved)]
    public void Physics_step_hooks_run_at_the_same_steps_and_times_as_in_a_world_that_solves(Contents contents)
    {
        // Frames that do not divide the step: some frames take no step, some two.
        float[] frames = { 0.013f, 0.05f, 0.007f, 0.021f, 0.1f, 0f, 0.034f };
        var reference = Fill(Contents.StaticsAndBody);
        var idle = Fill(contents);
        var expected = reference.World.CreateObject("probe").AddComponent<StepProbe>();
        var actual = idle.World.CreateObject("probe").AddComponent<StepProbe>();
        foreach (float frame in frames)
        {
            reference.World.Step(frame);
            idle.World.Step(frame);
        }
        Assert.NotEmpty(expected.Steps);
        Assert.Equal(expected.Steps, actual.Steps);
        Assert.Equal(reference.World.Time.PhysicsStepCount, idle.World.Time.PhysicsStepCount);
    }

    [Fact]
    public void A_static_moved_while_nothing_was_simulated_is_met_where_it_now_is()
    {
        var arena = new PhysicsArena();
        var ground = arena.Ground(size: 4f);
        arena.Run(5);
        ground.Transform.Position = new Vector3(20f, -0.5f, 0f);
        arena.Run(5);

        var onNew = arena.Sphere("on the moved ground", new Vector3(20f, 2f, 0f), 0.5f);
        var onOld = arena.Sphere("where the ground was", new Vector3(0f, 2f, 0f), 0.5f);
        PhysicsArena.Body(onNew);
        PhysicsArena.Body(onOld);
        var log = PhysicsArena.Log(onNew);
        arena.Run(120);

        Assert.InRange(onNew.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, log.ContactsWith(ground));
        Assert.True(onOld.Transform.Position.Y < -2f, "Nothing is left where the ground was.");
    }

    [Fact]
    public void A_trigger_moved_onto_a_static_shape_fires_without_any_body()
    {
        var arena = new PhysicsArena();
        var crate = arena.Box("crate", new Vector3(5f, 0.5f, 0f), Vector3.One);
        var zone = arena.Sphere("zone", Vector3.Zero, 0.5f);
        zone.IsTrigger = true;
        var log = PhysicsArena.Log(zone);
        arena.Run(3);
        Assert.Empty(log.Triggers);

        zone.Transform.Position = new Vector3(5f, 0.5f, 0f);
        arena.Run(3);
        Assert.Equal(1, log.TriggersWith(crate));
        Assert.Equal(0, arena.Physics.SimulatedSteps);
    }

    /// <summary>An arena holding <paramref name="contents"/>, four steps on whatever it holds.</summary>
    private static PhysicsArena Fill(Contents contents)
    {
        var arena = new PhysicsArena();
        if (contents != Contents.Nothing)
        {
            arena.Ground();
            arena.Box("wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f));
        }
        RigidBody? body = null;
        if (contents is Contents.StaticsAndBody or Contents.BodyRemoved)
            body = PhysicsArena.Body(arena.Sphere("ball", new Vector3(0f, 3f, 0f), 0.5f));
        arena.Run(3);
        if (contents == Contents.BodyRemoved) arena.World.Destroy(body);
        arena.Run(1);
        return arena;
    }

    /// <summary>Each physics step it hears: the step count and the game time and delta the step reads.</summary>
    private sealed class StepProbe : Behaviour
    {
        public List<(long Step, float Time, float Delta)> Steps { get; } = new();

        protected override void OnPhysicsStep() => Steps.Add((World.Time.PhysicsStepCount, World.Time.GameTime, World.Time.Delta));
    }
}
