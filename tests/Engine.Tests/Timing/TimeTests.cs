/*
 * Checks the world's clock: clamping and scaling of frame time, refusal of bad values, and the
 * division of game time into fixed physics steps. Tests feed chosen frame lengths to World.Step or
 * World.Run and compare the Time values and step counts, using probes that record what a physics
 * hook or stage sees. The last test runs two worlds in turn on equal input and expects identical
 * logs.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Tests.Scenes;
using Engine.Timing;

namespace Engine.Tests.Timing;

public class TimeTests
{
    private readonly TestWorld _t = new();
    private World World => _t.World;
    private Time Time => World.Time;

    /// <summary>
    /// The real delta is cut to 0.25 s first and scaled after that: 1000 s at scale 0.5 gives 0.25
    /// real and 0.125 game seconds. Positive infinity is accepted and clamped in the same way.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f, 0.1f)]
    [InlineData(0.25f, 1f, 0.25f, 0.25f)]
    [InlineData(0.5f, 1f, 0.25f, 0.25f)]
    [InlineData(1000f, 0.5f, 0.25f, 0.125f)]
    [InlineData(float.PositiveInfinity, 1f, 0.25f, 0.25f)]
    [InlineData(0.1f, 2f, 0.1f, 0.2f)]
    [InlineData(0.1f, 0f, 0.1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void RealDeltaIsClampedAndGameDeltaScaled(float realDelta, float scale, float expectedReal, float expectedGame)
    {
        Time.TimeScale = scale;

        World.Step(realDelta);
        // The second frame shows that the totals add up the clamped values, not the raw ones
        // passed in.
        World.Step(realDelta);

        Assert.Equal(expectedReal, Time.RealDelta);
        Assert.Equal(expectedGame, Time.FrameDelta);
        Assert.Equal(expectedGame, Time.Delta);
        Assert.Equal(2 * expectedReal, Time.RealTime, 6);
        Assert.Equal(2 * expectedGame, Time.GameTime, 6);
        Assert.Equal(2, Time.FrameCount);
    }

    [Theory]
    [InlineData(-0.0001f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void TimeScaleMustBeFiniteAndNotNegative(float scale)
    {
        // A valid value other than 1 is set first, so the last check can tell "left unchanged"
        // from "reset".
        Time.TimeScale = 0.5f;

        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void AFrameCannotLastANegativeOrUndefinedTime(float realDelta)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Step(realDelta));
        // The argument is refused before the frame is counted, so a bad delta leaves the frame
        // number alone.
        Assert.Equal(0, Time.FrameCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void PhysicsStepMustBeAPositiveDuration(float duration)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.PhysicsStepDuration = duration);
        Assert.Equal(0.02f, Time.PhysicsStepDuration);
    }

    /// <summary>Counts physics steps from inside the simulation place of the frame.</summary>
    private sealed class StepCounter : IFrameStage
    {
        public int Runs;
        public void Run(World world)
        {
            Assert.True(world.Time.InPhysicsStep);
            Runs++;
        }
    }

    private sealed class PhysicsProbe : Behaviour
    {
        public int Calls;
        public readonly List<(float Delta, float GameTime, bool Inside)> Seen = new();

        protected override void OnPhysicsStep()
        {
            Calls++;
            // Taken during the hook because these values differ inside and outside a physics step.
            Seen.Add((World.Time.Delta, World.Time.GameTime, World.Time.InPhysicsStep));
        }
    }

    /// <summary>
    /// One second of game time at 0.02 s a step is 50 steps however it is cut into frames. Four
    /// frames of 1 s count as 0.25 s each, so they give 50 as well, and scale 0.5 halves the count
    /// to 25.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 30f, 30, 1f, 50)]
    [InlineData(1f / 144f, 144, 1f, 50)]
    [InlineData(0.02f, 100, 1f, 100)]
    [InlineData(0.25f, 4, 1f, 50)]
    [InlineData(1f, 4, 1f, 50)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(1f / 60f, 60, 2f, 100)]
    [InlineData(1f / 60f, 60, 0f, 0)]
    public void PhysicsStepsTakeFixedSlicesOfGameTime(float realDelta, int frames, float scale, int expectedSteps)
    {
        var counter = new StepCounter();
        World.AddStage(FramePlace.Physics, counter);
        var probe = World.CreateObject("probe").AddComponent<PhysicsProbe>();
        Time.TimeScale = scale;

        World.Step(realDelta);
        // The probe gets no physics hook in its first frame, so the steps of that frame are taken
        // off its expected calls. With 0.25 s frames that is 12 steps, leaving 38 calls.
        long stepsInFirstFrame = Time.PhysicsStepCount;
        World.Run(frames - 1, realDelta);

        Assert.Equal(expectedSteps, Time.PhysicsStepCount);
        Assert.Equal(expectedSteps, counter.Runs);
        // Hooks start with the frame after the behaviour's first frame.
        Assert.Equal(expectedSteps - stepsInFirstFrame, probe.Calls);
        // Game time may run ahead of physics time by at most one step, the part not yet simulated.
        // The small negative bound allows for float rounding.
        Assert.InRange(Time.GameTime - Time.PhysicsTime, -1e-5f, Time.PhysicsStepDuration);
    }

    [Fact]
    public void SixtyFramesASecondGiveFiftyPhysicsHooks()
    {
        var probe = World.CreateObject("probe").AddComponent<PhysicsProbe>();

        // The first frame, at 1/60 s, is too short to hold a step, so the probe misses none of the
        // 50.
        World.Run(60, 1f / 60f);

        Assert.Equal(50, probe.Calls);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void InsideAPhysicsStepTimeReadsTheStep(float stepDuration)
    {
        Time.PhysicsStepDuration = stepDuration;
        var probe = World.CreateObject("probe").AddComponent<PhysicsProbe>();
        // A frame of 1 ms gets the probe past its first frame without a physics step, so it sees
        // every step of the next one.
        World.Step(0.001f);

        World.Step(0.1f);

        // 0.101 s holds 5 steps of 0.02 s or 10 of 0.01 s.
        Assert.Equal((int)MathF.Round(0.101f / stepDuration) , (int)Time.PhysicsStepCount);
        Assert.NotEmpty(probe.Seen);
        for (int i = 0; i < probe.Seen.Count; i++)
        {
            var (delta, gameTime, inside) = probe.Seen[i];
            Assert.True(inside);
            Assert.Equal(stepDuration, delta);
            // Within a step, game time reads as the end of that step (0.02, 0.04 and so on), not
            // as the frame's 0.101, which returns once the steps are done.
            Assert.Equal(stepDuration * (i + 1), gameTime, 5);
        }
        Assert.False(Time.InPhysicsStep);
        Assert.Equal(0.1f, Time.Delta);
        Assert.Equal(0.101f, Time.GameTime, 5);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeButNotRealTime()
    {
        var probe = World.CreateObject("probe").AddComponent<PhysicsProbe>();
        World.Run(10);
        float gameTime = Time.GameTime;
        long steps = Time.PhysicsStepCount;
        int calls = probe.Calls;

        Time.TimeScale = 0f;
        World.Run(100);

        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(steps, Time.PhysicsStepCount);
        Assert.Equal(calls, probe.Calls);
        Assert.Equal(0f, Time.Delta);
        // Real time covers all 110 frames, the 100 frozen ones included.
        Assert.Equal(110f / 60f, Time.RealTime, 4);

        Time.TimeScale = 1f;
        // Three frames make 0.05 s, enough for at least two more steps.
        World.Run(3);
        Assert.True(Time.PhysicsStepCount > steps);
    }

    /// <summary>Writes what it sees of time, hooks and its own routines to a trace.</summary>
    private sealed class Witness : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Static, so the witnesses of both worlds yield the same wait objects. Progress kept in a
        /// wait instead of in the routine would mix the two runs.
        /// </summary>
        private static readonly WaitSeconds Half = new(0.5f);
        private static readonly WaitRealSeconds RealQuarter = new(0.25f);

        /// <summary>
        /// The R format writes floats so that they read back exactly, so even the smallest
        /// difference shows in the text.
        /// </summary>
        private string Now => $"{World.Time.FrameCount}:{World.Time.GameTime:R}:{World.Time.RealTime:R}:{World.Time.PhysicsStepCount}";

        protected override void OnFirstFrame()
        {
            Log.Add("first " + Now);
            StartRoutine(Waits());
        }

        protected override void OnFrame() => Log.Add("frame " + Now);
        protected override void OnPhysicsStep() => Log.Add("physics " + Now);

        private IEnumerator Waits()
        {
            while (true)
            {
                yield return Half;
                Log.Add("half " + Now);
                yield return WaitPhysicsStep.Instance;
                Log.Add("step " + Now);
                yield return RealQuarter;
                Log.Add("real " + Now);
            }
        }
    }

    [Fact]
    public void WorldsFedTheSameFramesTellTheSameStory()
    {
        var worlds = new[] { new TestWorld().World, new TestWorld().World };
        var witnesses = Array.ConvertAll(worlds, w => w.CreateObject("w").AddComponent<Witness>());
        // The fixed seed makes the run repeatable. Each delta and scale is drawn once per frame
        // and given to both worlds.
        var random = new System.Random(7);

        // Step the worlds in turn so that any state they wrongly shared would show.
        for (int frame = 0; frame < 300; frame++)
        {
            float delta = (float)random.NextDouble() * 0.05f;
            float? scale = random.Next(20) == 0 ? (float)random.NextDouble() * 2f : null;
            foreach (var w in worlds)
            {
                // Set only in frames that drew a scale, about one in twenty; otherwise the last
                // one stays in force.
                if (scale is float s) w.Time.TimeScale = s;
                w.Step(delta);
            }
        }

        // Two empty logs would also be equal. OnFrame adds at most 300 lines, so passing 600 needs
        // physics hooks and waits too.
        Assert.True(witnesses[0].Log.Count > 600);
        // A "real" line appears only after the game, physics and real waits have each ended once.
        Assert.Contains(witnesses[0].Log, e => e.StartsWith("real", StringComparison.Ordinal));
        Assert.Equal(witnesses[0].Log, witnesses[1].Log);
    }
}
