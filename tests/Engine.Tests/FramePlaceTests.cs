/*
 * Checks at which points of a frame the world runs the stages registered with AddStage, and in
 * what order. Stages, recorded components, a routine and a delayed call write to the one trace
 * list held by the test world; a test steps the world, then drains the trace and compares it with
 * an expected list. Draining empties the list, so a drain before the measured step discards what
 * the setup wrote.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests;

public class FramePlaceTests
{
    private readonly TestWorld _t = new();
    private World World => _t.World;

    /// <summary>Writes its place to the trace each time it runs.</summary>
    private sealed class TraceStage(TestWorld test, string name) : IFrameStage
    {
        public Action? OnRun { get; set; }

        public void Run(World world)
        {
            // The name is written before the callback runs, so anything the callback traces or
            // throws comes after this stage's own entry.
            test.Trace.Add(name);
            OnRun?.Invoke();
        }
    }

    private IEnumerator TraceEveryFrame()
    {
        while (true)
        {
            // Yielding first keeps the trace empty when the routine starts; the entry comes from
            // the resumption in the measured frame.
            yield return null;
            _t.Trace.Add("routine");
        }
    }

    [Fact]
    public void EveryPlaceRunsBetweenTheEnginesPartsOfTheFrame()
    {
        foreach (var place in Enum.GetValues<FramePlace>()) World.AddStage(place, new TraceStage(_t, place.ToString()));
        var r = _t.Recorded("r");
        var d = _t.Recorded("d");
        r.StartRoutine(TraceEveryFrame());
        // The 0.01 s delay is shorter than the 0.02 s frame below, so the call falls due in that
        // frame.
        World.Tweens.DelayedCall(0.01f, () => _t.Trace.Add("delayed call"));
        World.Scenes.AddToBuildList(new CodeSceneSource("Level", _ => _t.Trace.Add("scene build")));
        World.Scenes.LoadAsync("Level");
        World.Destroy(d.SceneObject);
        _t.Drain();

        _t.Step(realDelta: 0.02f);

        Assert.Equal(
            [
                "FrameStart", "Physics", "Pointer", "r.FirstFrame", "d.FirstFrame", "r.Frame", "d.Frame",
                "AfterFrameHooks", "AfterNavigation", "AfterAnimation", "routine", "delayed call", "AfterTweens",
                "r.AfterFrame", "d.AfterFrame", "BeforeDestruction", "d.Deactivated", "d.Destroyed",
                "scene build", "EndOfFrame",
            ],
            _t.Drain());
    }

    [Fact]
    public void PhysicsStagesRunInsideEachStepAfterItsHooks()
    {
        var stage = new TraceStage(_t, "stage");
        stage.OnRun = () => Assert.True(World.Time.InPhysicsStep);
        World.AddStage(FramePlace.Physics, stage);
        _t.Recorded("r");
        _t.TracePhysics = true;
        // Uses up r's first-frame hook, whose entry would otherwise stand in the measured trace.
        _t.Step(realDelta: 0.02f);
        _t.Drain();

        // Twice the 0.02 s frame that gives one physics step, so hook and stage must alternate
        // twice before the frame hook.
        _t.Step(realDelta: 0.04f);

        Assert.Equal(["r.PhysicsStep", "stage", "r.PhysicsStep", "stage", "r.Frame", "r.AfterFrame"], _t.Drain());
    }

    [Fact]
    public void StagesOfOnePlaceRunInTheOrderAddedAndOneAddedWhileItsPlaceRunsWaitsForTheNextFrame()
    {
        var first = new TraceStage(_t, "first");
        var late = new TraceStage(_t, "late");
        first.OnRun = () =>
        {
            if (first.OnRun is null) return;
            // Clearing the callback from within itself limits it to one run; otherwise each later
            // frame would add the late stage again.
            first.OnRun = null;
            World.AddStage(FramePlace.AfterTweens, late);
        };
        World.AddStage(FramePlace.AfterTweens, first);
        World.AddStage(FramePlace.AfterTweens, new TraceStage(_t, "second"));

        _t.Step();
        Assert.Equal(["first", "second"], _t.Drain());
        _t.Step();
        Assert.Equal(["first", "second", "late"], _t.Drain());
    }

    [Fact]
    public void AnUnknownPlaceIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => World.AddStage((FramePlace)99, new TraceStage(_t, "x")));
        // Values on both sides of the enum's range are tried, since a check of the upper bound
        // alone would let -1 through.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.AddStage((FramePlace)(-1), new TraceStage(_t, "x")));
        Assert.Throws<ArgumentNullException>(() => World.AddStage(FramePlace.EndOfFrame, null!));
    }
}
