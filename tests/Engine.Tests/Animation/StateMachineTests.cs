/*
 * Checks how an AnimationController moves between the states of its graph: triggers, conditions,
 * exit times, any-state transitions, speeds, disabling and swapping graphs. A test typically
 * builds a graph, wraps it in an AnimatedModel, sets parameters, advances with Frames and reads
 * CurrentStateName or NormalizedTime. Frames steps 1/8 s unless told otherwise, and the expected
 * times and frame counts rest on that. Play starts in the state added first unless DefaultState
 * names another. Transitions fade over zero seconds, so a change of state is complete on the frame
 * it happens.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>
    /// Both directions wait for the same trigger, so one that outlived its transition would bounce
    /// the model between A and B. The two poses put the bone at zero and at (1, 0, 0), which lets a
    /// test tell the states apart by position as well as by name.
    /// </summary>
    private static AnimationGraph PingPong() => new AnimationGraph.Builder("PingPong")
        .Trigger("Go")
        .State("A", AnimatedModel.Pose("a", Vector3.Zero))
        .State("B", AnimatedModel.Pose("b", Vector3.UnitX))
        .Transition("A", "B", t => t.When("Go").Fade(0f))
        .Transition("B", "A", t => t.When("Go").Fade(0f))
        .Build();

    [Fact]
    public void ATriggerIsUsedUpByTheOneTransitionItLetsThrough()
    {
        var m = new AnimatedModel(PingPong());
        m.Controller.SetTrigger("Go");
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);
        Assert.False(m.Controller.GetBool("Go"));

        // Were the trigger still set, B would hand straight back to A.
        m.Frames(3);
        Assert.Equal("B", m.Controller.CurrentStateName);
    }

    [Fact]
    public void ATriggerWaitsUntilATransitionCanUseItAndResetClearsIt()
    {
        // Both conditions must hold at once. While Open is false the transition does not start,
        // and a transition that does not start must leave the trigger set; otherwise opening the
        // gate three frames later would find nothing to let through.
        var graph = new AnimationGraph.Builder("Gate")
            .Trigger("Go").Bool("Open")
            .State("A", null).State("B", null)
            .Transition("A", "B", t => t.When("Go").When("Open").Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        m.Controller.SetTrigger("Go");
        m.Frames(3);
        Assert.Equal("A", m.Controller.CurrentStateName);
        Assert.True(m.Controller.GetBool("Go"));

        m.Controller.SetBool("Open", true);
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);

        var again = new AnimatedModel(graph);
        again.Controller.SetTrigger("Go");
        again.Controller.ResetTrigger("Go");
        // With Open true, the cleared trigger is the one thing left that can keep this model in A.
        again.Controller.SetBool("Open", true);
        again.Frames(2);
        Assert.Equal("A", again.Controller.CurrentStateName);
    }

    /// <summary>
    /// Columns are mode, threshold, value and whether A gives way to B. The rows with value equal
    /// to threshold pin Greater and Less as strict. If and IfNot treat a float as a flag: 0.1
    /// counts as set because it is not zero.
    /// </summary>
    public static TheoryData<AnimationConditionMode, float, float, bool> Comparisons => new()
    {
        { AnimationConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimationConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimationConditionMode.Less, 0.5f, 0.4f, true },
        { AnimationConditionMode.Less, 0.5f, 0.5f, false },
        { AnimationConditionMode.Equals, 2f, 2f, true },
        { AnimationConditionMode.Equals, 2f, 2.5f, false },
        { AnimationConditionMode.NotEqual, 2f, 2.5f, true },
        { AnimationConditionMode.NotEqual, 2f, 2f, false },
        { AnimationConditionMode.If, 0f, 0.1f, true },
        { AnimationConditionMode.IfNot, 0f, 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void FloatConditionsCompareWithTheirThreshold(AnimationConditionMode mode, float threshold, float value, bool moves)
    {
        var graph = new AnimationGraph.Builder("F")
            .Float("F", 0f)
            .State("A", null).State("B", null)
            .Transition("A", "B", t => t.Condition(new AnimationCondition("F", mode, threshold)).Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        m.Controller.SetFloat("F", value);
        m.Frames(1);
        Assert.Equal(moves ? "B" : "A", m.Controller.CurrentStateName);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BoolConditionsFollowTheCurrentValueBothWays(bool value, bool inB)
    {
        // The first frame always enters Run; the value set afterwards decides whether the second
        // transition leads back. Unlike a trigger, the bool is not used up by the transition it
        // lets through, so it still reads as last set at the end.
        var graph = new AnimationGraph.Builder("Bool")
            .Bool("Run")
            .State("Idle", null).State("Run", null)
            .Transition("Idle", "Run", t => t.When("Run").Fade(0f))
            .Transition("Run", "Idle", t => t.WhenNot("Run").Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        m.Controller.SetBool("Run", true);
        m.Frames(1);
        m.Controller.SetBool("Run", value);
        m.Frames(2);
        Assert.Equal(inB ? "Run" : "Idle", m.Controller.CurrentStateName);
        Assert.Equal(value, m.Controller.GetBool("Run"));
    }

    [Theory]
    [InlineData(false, 0.5f, 4)]   // a one-second clip at 1/8 s frames reaches 0.5 on the fourth
    [InlineData(false, 1f, 8)]
    [InlineData(true, 0.75f, 6)]   // within the cycle: met as the loop passes it
    [InlineData(true, 0f, 8)]      // the start of a cycle is passed first at the wrap
    [InlineData(true, 1.5f, 12)]   // beyond one cycle: met after one and a half loops
    public void ExitTimeTransitionsStartOnTheFrameTheTimeIsReached(bool loop, float exitTime, int frame)
    {
        // The transition has no condition, so the exit time alone starts it. Stopping one frame
        // short proves it is not early: for 1.5, eleven frames reach 1.375 and stay in A, and the
        // twelfth reaches 1.5 and moves to B.
        var graph = new AnimationGraph.Builder("Exit")
            .State("A", new AnimationClip("a", 1f, loop)).State("B", null)
            .Transition("A", "B", t => t.ExitTime(exitTime).Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        m.Frames(frame - 1);
        Assert.Equal("A", m.Controller.CurrentStateName);
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);
    }

    [Fact]
    public void ALoopingExitTimeWithAConditionIsOnlyMetAsTheLoopPassesIt()
    {
        // An exit time of 0.5 on a looping clip comes round at 0.5, 1.5, 2.5 and so on. Done turns
        // true between two of these points, so the transition has to wait for the next one instead
        // of starting at once because 0.5 has already gone by.
        var graph = new AnimationGraph.Builder("Exit")
            .Bool("Done")
            .State("A", new AnimationClip("a", 1f, loop: true)).State("B", null)
            .Transition("A", "B", t => t.ExitTime(0.5f).When("Done").Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        m.Frames(5);   // 0.625: the point is behind
        m.Controller.SetBool("Done", true);
        m.Frames(6);   // 1.375
        Assert.Equal("A", m.Controller.CurrentStateName);
        m.Frames(1);   // 1.5
        Assert.Equal("B", m.Controller.CurrentStateName);
    }

    /// <summary>
    /// The second Hit arrives while Hit is already playing. With toSelf false the state runs on at
    /// 2.5; with toSelf true it starts over at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 0f)]
    public void AnyStateTransitionsReachEveryStateAndRestartTheirOwnOnlyWhenAllowed(bool toSelf, float timeAfterSecondHit)
    {
        var graph = new AnimationGraph.Builder("Any")
            .Trigger("Hit").Trigger("Go")
            .State("A", null).State("B", null).State("Hit", new AnimationClip("hit", 1f, loop: true))
            .Transition("A", "B", t => t.When("Go").Fade(0f))
            .AnyStateTransition("Hit", t => t.When("Hit").Fade(0f).CanTransitionToSelf(toSelf))
            .Build();
        var m = new AnimatedModel(graph);
        // Leaves the starting state first, so that Hit is reached from B, which has no transition
        // of its own.
        m.Controller.SetTrigger("Go");
        m.Frames(1);
        m.Controller.SetTrigger("Hit");
        m.Frames(1);
        Assert.Equal("Hit", m.Controller.CurrentStateName);

        m.Frames(20, 0.125f);   // 2.5 cycles in
        m.Controller.SetTrigger("Hit");
        // A frame of zero length lets transitions be tried without moving time on, so the result
        // is exactly 2.5 or 0 with no extra step to allow for.
        m.Frames(1, 0f);
        Assert.Equal("Hit", m.Controller.CurrentStateName);
        Assert.Equal(timeAfterSecondHit, m.Controller.NormalizedTime, 4);
        // Without a way to restart, the trigger stays pending.
        Assert.Equal(!toSelf, m.Controller.GetBool("Hit"));
    }

    [Fact]
    public void AnyStateTransitionsAreTriedBeforeTheCurrentStatesOwn()
    {
        // Both transitions accept the same trigger, and it can serve just one of them. The
        // any-state transition is added last and still wins, so the order of the Builder calls
        // does not decide between the two kinds.
        var graph = new AnimationGraph.Builder("Order")
            .Trigger("Go")
            .State("A", null).State("B", null).State("C", null)
            .Transition("A", "B", t => t.When("Go").Fade(0f))
            .AnyStateTransition("C", t => t.When("Go").Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        m.Controller.SetTrigger("Go");
        m.Frames(1);
        Assert.Equal("C", m.Controller.CurrentStateName);
    }

    /// <summary>
    /// Controller speed and the parameter multiply each other and the state's own speed. Doubling
    /// either one doubles 0.375 to 0.75, while 0.5 and 2 cancel out and give 0.375 again.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.375f)]
    [InlineData(2f, 1f, 0.75f)]
    [InlineData(1f, 2f, 0.75f)]
    [InlineData(0.5f, 2f, 0.375f)]
    public void StateTimeAdvancesByControllerSpeedAndTheStatesSpeedParameter(float speed, float multiplier, float expected)
    {
        var graph = new AnimationGraph.Builder("Speed")
            .Float("SpeedMultiplier", 1f)
            .State("A", new AnimationClip("a", 2f, loop: true), speed: 2f, speedParameter: "SpeedMultiplier")
            .Build();
        var m = new AnimatedModel(graph);
        m.Controller.Speed = speed;
        m.Controller.SetFloat("SpeedMultiplier", multiplier);
        m.Frames(3);   // 0.375 s × 2 (state speed) / 2 s clip = 0.375 at speed and multiplier 1
        Assert.Equal(expected, m.Controller.NormalizedTime, 5);
    }

    [Fact]
    public void ADisabledControllerHoldsItsStateAndPose()
    {
        var m = new AnimatedModel(PingPong());
        m.Frames(2);
        // While disabled, the controller neither advances its time, which stays at the 0.25 of the
        // first two frames, nor writes the bone, so the position set by hand survives. The trigger
        // is still accepted and kept, and takes the model to B on the first frame after enabling,
        // when the pose overwrites the hand-set position.
        m.Controller.Enabled = false;
        m.Controller.SetTrigger("Go");
        m.Bone.LocalPosition = new Vector3(5, 0, 0);
        m.Frames(3);
        Assert.Equal("A", m.Controller.CurrentStateName);
        Assert.Equal(0.25f, m.Controller.NormalizedTime);
        Assert.Equal(new Vector3(5, 0, 0), m.Bone.LocalPosition);

        m.Controller.Enabled = true;
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);
        Approx.Equal(Vector3.UnitX, m.Bone.LocalPosition);
    }

    [Fact]
    public void ReplacingTheGraphStartsItsDefaultStateAndKeepsSharedParameters()
    {
        var first = new AnimationGraph.Builder("First")
            .Float("SpeedMultiplier", 1f).Bool("Flag")
            .State("A", null).State("B", null).DefaultState("B")
            .Build();
        // Parameters are matched by name and kind. SpeedMultiplier is a Float in both graphs and
        // carries its 1.2 over; Flag changes from Bool to Float, so its true is dropped and it
        // begins at 3.
        var second = new AnimationGraph.Builder("Second")
            .Float("SpeedMultiplier", 1f).Float("Flag", 3f)
            .State("X", null)
            .Build();
        var m = new AnimatedModel(first);
        Assert.Equal("B", m.Controller.CurrentStateName);
        m.Controller.SetFloat("SpeedMultiplier", 1.2f);
        m.Controller.SetBool("Flag", true);
        m.Frames(2);

        // The swap takes effect on assignment: the new state and its zero time can be read before
        // another frame runs.
        m.Controller.Graph = second;
        Assert.Equal("X", m.Controller.CurrentStateName);
        Assert.Equal(0f, m.Controller.NormalizedTime);
        Assert.Equal(1.2f, m.Controller.GetFloat("SpeedMultiplier"));
        Assert.Equal(3f, m.Controller.GetFloat("Flag"));   // another kind: starts at its default
    }

    [Fact]
    public void ReplacingTheGraphMidPlayKeepsTheBonesRestPose()
    {
        // The bone rests at zero and this clip holds it at (1, 0, 0). Were the rest pose read
        // again at the swap, (1, 0, 0) would become the rest position and the bone would stay
        // there.
        var m = new AnimatedModel(new AnimationGraph.Builder("Moves").State("A", AnimatedModel.Pose("a", Vector3.UnitX)).Build());
        m.Frames(2);
        Approx.Equal(Vector3.UnitX, m.Bone.LocalPosition);

        // The new clip turns the bone but leaves its position alone: it goes back to rest, not to where the old clip left it.
        m.Controller.Graph = new AnimationGraph.Builder("Turns").State("B", AnimatedModel.Turn("b", 90f)).Build();
        m.Frames(1);
        Approx.Equal(Vector3.Zero, m.Bone.LocalPosition);
        Approx.SameRotation(Rotations.Euler(0, 90, 0), m.Bone.LocalRotation);
    }

    [Fact]
    public void ParametersCanBeSetBeforeTheControllerIsActive()
    {
        var graph = new AnimationGraph.Builder("Early").Float("SpeedMultiplier", 1f).State("A", null).Build();
        var t = new TestWorld();
        // The object stays inactive until the graph and the parameter are set. Activating it must
        // neither put the parameter back to its default of 1 nor log a warning for the early call.
        var obj = t.Inactive("Model");
        var controller = obj.AddComponent<AnimationController>();
        controller.Graph = graph;
        controller.SetFloat("SpeedMultiplier", 0.8f);
        obj.SetActive(true);
        t.Step();
        Assert.Equal(0.8f, controller.GetFloat("SpeedMultiplier"));
        Assert.Empty(t.Sink.WarningsAndErrors);
    }

    /// <summary>
    /// Each string both picks the mistake to make and is the text the error must contain. A new row
    /// needs a matching case below, or the graph stays valid and Build throws nothing.
    /// </summary>
    [Theory]
    [InlineData("unknown parameter")]
    [InlineData("neither a condition nor an exit time")]
    [InlineData("unknown state")]
    [InlineData("is a Bool, not a Float")]
    [InlineData("flags take If or IfNot")]
    public void MistakesInAGraphAreFoundWhenItIsBuilt(string message)
    {
        var b = new AnimationGraph.Builder("Broken").Bool("Flag").State("A", null).State("B", null);
        switch (message)
        {
            case "unknown parameter": b.Transition("A", "B", t => t.When("Nope")); break;
            case "neither a condition nor an exit time": b.Transition("A", "B"); break;
            case "unknown state": b.Transition("A", "C", t => t.When("Flag")); break;
            // A state's speed parameter has to be a Float, and Flag is a Bool.
            case "is a Bool, not a Float": b.State("C", null, speedParameter: "Flag"); break;
            case "flags take If or IfNot": b.Transition("A", "B", t => t.WhenGreater("Flag", 0f)); break;
        }
        // The mistakes are made outside this assertion, so the Builder has to accept them quietly
        // and report them from Build. The error must also name the graph.
        var e = Assert.Throws<InvalidOperationException>(() => b.Build());
        Assert.Contains(message, e.Message);
        Assert.Contains("Broken", e.Message);
    }
}
