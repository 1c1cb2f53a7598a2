/*
 * Checks when particles are born, how they move and look, and when they and their system end.
 * MakeSystem configures a system on an inactive object and then usually activates it, and the
 * tests advance the shared world in fixed steps of 1/60 s, through Run or one Step at a time.
 * Bursts and rates are therefore checked by counting frames against ParticleCount. Where one
 * particle matters, a burst of one is read back through Particles[0]. Stepping comes before
 * reading, because a burst at time zero appears only in the first step.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    /// <summary>A system set up on an inactive object, so nothing plays before the test says so.</summary>
    private ParticleSystem MakeSystem(Action<ParticleSystem> setup, bool activate = true)
    {
        // The component is added while the object is inactive, so activation sees the finished
        // setup, PlayOnAwake included.
        var obj = _world.CreateObject("Sparks");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        // Baseline for the tests: no steady emission, a life longer than the runs here and a fixed
        // seed. The setup callback runs afterwards, so it can override each of these.
        system.RateOverTime = 0f;
        system.StartLifetime = 10f;
        system.Seed = 7;
        setup(system);
        if (activate) obj.SetActive(true);
        return system;
    }

    private void Run(float seconds)
    {
        // Rounded, not truncated: seconds / Frame can land just below a whole number, and
        // truncating would lose a frame. 0.45 s gives 27 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) _world.Step(Frame);
    }

    [Fact]
    public void BurstsFireAtTheirTimesOncePerCycle()
    {
        var system = MakeSystem(s =>
        {
            s.Duration = 1f;
            s.AddBurst(0f, 10);
            s.AddBurst(0.5f, 5);
        });

        // The checks fall at 1, 25, 37 and 67 frames, or about 0.02, 0.42, 0.62 and 1.12 s. The
        // burst at 0.5 s thus lies between the second and third, and the last is past the 1 s
        // cycle, where the burst at 0 has fired again: 10 + 5 + 10 = 25.
        _world.Step(Frame);
        Assert.Equal(10, system.ParticleCount);
        Run(0.4f);
        Assert.Equal(10, system.ParticleCount);
        Run(0.2f);
        Assert.Equal(15, system.ParticleCount);
        Run(0.5f);
        Assert.Equal(25, system.ParticleCount);
    }

    [Fact]
    public void RateOverTimeEmitsThatManyPerSecond()
    {
        var system = MakeSystem(s => s.RateOverTime = 30f);

        Run(1f);

        // Each frame adds half a particle, so 60 frames make 30; float rounding may leave the last
        // one just short.
        Assert.InRange(system.ParticleCount, 29, 30);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var system = MakeSystem(s =>
        {
            s.StartLifetime = 0.5f;
            s.Looping = false;
            s.Duration = 0.1f;
            s.AddBurst(0f, 8);
        });

        // 27 frames are 0.45 s, just inside the 0.5 s life; six more make 0.55 s. Emission ended
        // at 0.1 s and the system does not loop, so with the particles gone nothing keeps it
        // playing.
        Run(0.45f);
        Assert.Equal(8, system.ParticleCount);
        Run(0.1f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void GravityPullsDown()
    {
        var system = MakeSystem(s =>
        {
            s.StartSpeed = 0f;
            s.GravityModifier = 1f;
            s.SimulationSpace = ParticleSimulationSpace.World;
            s.Shape = ParticleShape.Point;
            s.AddBurst(0f, 1);
        });

        // This step only brings the particle into being, so the following 60 frames are its full
        // second of fall. One more frame of gravity would give about -9.97 and fail the velocity
        // check.
        _world.Step(Frame);
        Run(1f);

        var p = system.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 1);
        // The exact fall is 9.81 / 2 = 4.905 m. Adding velocity before position in 60 steps gives
        // about 4.99 m, so the range leaves room for the integration error.
        Assert.InRange(p.Position.Y, -5.2f, -4.7f);
        Assert.Equal(0f, p.Position.X, 4);
    }

    [Fact]
    public void PlayStopAndClear()
    {
        var system = MakeSystem(s =>
        {
            s.PlayOnAwake = false;
            s.RateOverTime = 60f;
        });
        Run(0.5f);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        Run(0.5f);
        int emitted = system.ParticleCount;
        Assert.True(system.IsPlaying);
        Assert.InRange(emitted, 29, 30);

        // A plain Stop ends emission but leaves living particles alone; with a life of 10 s the
        // count stays as it was.
        system.Stop();
        Run(0.5f);
        Assert.False(system.IsPlaying);
        Assert.Equal(emitted, system.ParticleCount);

        // Clear removes particles without stopping the system, so emission goes on from an empty
        // pool.
        system.Play();
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsPlaying);
        Run(0.1f);
        Assert.True(system.ParticleCount > 0);

        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void PlayAndStopReachChildSystems()
    {
        var parent = MakeSystem(s => s.PlayOnAwake = false);
        var child = _world.CreateObject("Child", parent.Transform).AddComponent<ParticleSystem>();
        // The child keeps its default settings, so it is stopped here to start from a known state
        // before the parent's Play is tested.
        child.Stop();

        parent.Play();
        Assert.True(child.IsPlaying);

        parent.Stop();
        Assert.False(child.IsPlaying);

        // Both are stopped at this point, so the child staying off shows that the call was limited
        // to the parent.
        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void EmitWorksWithoutPlayingAndThePoolCapsTheCount()
    {
        var system = MakeSystem(s =>
        {
            s.PlayOnAwake = false;
            s.MaxParticles = 20;
        });

        system.Emit(50);
        Assert.Equal(20, system.ParticleCount);
        // The 30 particles over the cap are dropped, not queued: a step later the count is still
        // 20.
        _world.Step(Frame);
        Assert.Equal(20, system.ParticleCount);
    }

    /// <summary>
    /// Prewarmed clones get their buffers while parked, sized by the template's cap; each clone has its own,
    /// so what one emits is neither on the template nor on its neighbour.
    /// </summary>
    [Theory]
    [InlineData(20, 50)]
    [InlineData(3, 2)]
    public void PrewarmedClonesOfASystemEachEmitUpToTheTemplatesCap(int cap, int emitted)
    {
        // The template stays inactive, so the clones are taken from a system that has never run.
        var template = MakeSystem(s =>
        {
            s.PlayOnAwake = false;
            s.MaxParticles = cap;
        }, activate: false);
        var pool = new Engine.Scenes.ObjectPool(template.SceneObject, 4);
        pool.Prewarm(2);
        var first = pool.Take().GetComponent<ParticleSystem>()!;
        var second = pool.Take().GetComponent<ParticleSystem>()!;
        first.Emit(emitted);
        // The two cases lie on either side of the cap: min(20, 50) = 20 is cut off, min(3, 2) = 2
        // is not.
        Assert.Equal(Math.Min(cap, emitted), first.ParticleCount);
        Assert.Equal(0, second.ParticleCount);
        Assert.Equal(0, template.ParticleCount);
        // Emitting on the second clone after the first would show up in the first one's count if
        // they shared a buffer.
        second.Emit(1);
        Assert.Equal(1, second.ParticleCount);
        Assert.Equal(Math.Min(cap, emitted), first.ParticleCount);
    }

    [Fact]
    public void AFinishedSystemAppliesItsStopAction()
    {
        var system = MakeSystem(s =>
        {
            s.Looping = false;
            s.Duration = 0.2f;
            s.StartLifetime = 0.2f;
            s.AddBurst(0f, 3);
            s.StopAction = ParticleStopAction.Destroy;
        });

        // The last particle is gone soon after 0.2 s, so 0.5 s leaves ample time for the stop
        // action, which destroys the whole object and not only the component.
        Run(0.5f);

        Assert.False(system.SceneObject.IsAlive);
    }

    [Fact]
    public void LocalParticlesMoveWithTheObjectAndWorldParticlesStayBehind()
    {
        ParticleSystem Make(ParticleSimulationSpace space) => MakeSystem(s =>
        {
            s.SimulationSpace = space;
            s.StartSpeed = 0f;
            s.Shape = ParticleShape.Point;
            s.AddBurst(0f, 1);
        });
        var local = Make(ParticleSimulationSpace.Local);
        var world = Make(ParticleSimulationSpace.World);
        // The particles must exist before the objects move; with no speed, any later shift comes
        // from the simulation space alone.
        _world.Step(Frame);

        local.Transform.Position = new Vector3(5f, 0f, 0f);
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        _world.Step(Frame);

        // Positions are stored in simulation space, so both are mapped to world space before
        // comparing. The local particle is carried along by its object's matrix, while the world
        // one stays where it was born.
        Approx.Equal(new Vector3(5f, 0f, 0f), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
        Approx.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
    }

    [Fact]
    public void ConeParticlesFlyAlongTheObjectsForwardWithinTheAngle()
    {
        var system = MakeSystem(s =>
        {
            s.SimulationSpace = ParticleSimulationSpace.World;
            s.ConeAngle = 20f;
            s.AddBurst(0f, 50);
        }, activate: false);
        // World-space particles get their direction at birth, so the object is turned before the
        // burst. 90 degrees about Y takes forward from +Z to +X, hence UnitX below.
        system.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        system.SceneObject.SetActive(true);
        _world.Step(Frame);

        foreach (var p in system.Particles)
            Assert.True(Vectors.Angle(Vector3.UnitX, p.Velocity) <= 20.01f, $"Velocity {p.Velocity} leaves the cone.");
    }

    [Fact]
    public void TheSameSeedReplaysTheSameParticles()
    {
        // Each call makes a new system with the same seed in the same world. The first is still
        // there when the second runs, so the random sequence must belong to the system.
        Vector3[] Positions()
        {
            var system = MakeSystem(s =>
            {
                s.Shape = ParticleShape.Sphere;
                s.ShapeRadius = 1f;
                s.StartSize = new FloatRange(0.1f, 0.5f);
                s.AddBurst(0f, 5);
            });
            _world.Step(Frame);
            var positions = new Vector3[5];
            for (int i = 0; i < 5; i++) positions[i] = system.Particles[i].Position;
            return positions;
        }

        Assert.Equal(Positions(), Positions());
    }

    [Fact]
    public void ColourAndSizeFollowLifetimeAndSpeed()
    {
        // The colour sources multiply: white start colour, times 1 - age from the lifetime
        // gradient, times red from the speed gradient at speed 0. At age 0.5 that is (0.5, 0, 0),
        // and the size is 2 * 0.5 = 1.
        var system = MakeSystem(s =>
        {
            s.StartLifetime = 1f;
            s.StartSize = 2f;
            s.StartSpeed = 0f;
            s.StartColor = new Color(1f, 1f, 1f);
            s.ColorOverLifetimeEnabled = true;
            s.ColorOverLifetime = Gradient.Between(Color.White, Color.Black);
            s.SizeOverLifetimeEnabled = true;
            s.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f);
            s.ColorBySpeedEnabled = true;
            s.ColorBySpeed = Gradient.Between(new Color(1f, 0f, 0f), Color.White);
            s.ColorBySpeedRange = new Vector2(0f, 10f);
            s.AddBurst(0f, 1);
        });

        _world.Step(Frame);
        Run(0.5f);

        var p = system.Particles[0];
        // Expected values come from the particle's own age, so the test does not depend on which
        // frame it was born in.
        float age = p.NormalizedAge;
        Assert.Equal(1f - age, p.Color.R, 3);
        Assert.Equal(0f, p.Color.G, 3);   // still: the by-speed gradient's start (red) removes green
        Assert.Equal(2f * (1f - age), p.Size, 3);
    }
}
