/*
 * Checks when clip events fire, which methods they reach and what happens when a call goes wrong.
 * Setup puts a controller and a Listener on one object, the test advances the world in fixed
 * steps, and the Listener's record of calls and frame numbers is compared with hand-worked values.
 * Steps last 0.125 s unless a test passes its own, so a 1 s clip at normal speed takes eight
 * frames. Events have to be added to the clip before Setup builds the graph around it.
 */
using Engine.Animation;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>Notes every event call with the frame it came in.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<(string Call, int Frame)> Calls = new();
        /// <summary>
        /// Runs inside the event call, after the call is noted, so a test can act on the controller
        /// in the middle of its update.
        /// </summary>
        public Action? OnHalfAction;

        private void Note(string call) => Calls.Add((call, World.Time.FrameCount));

        // Private on purpose: events reach methods whatever their access.
        private void OnHalf()
        {
            Note("OnHalf");
            OnHalfAction?.Invoke();
        }

        public void WithFloat(float value) => Note($"WithFloat {value}");
        public void WithInt(int value) => Note($"WithInt {value}");
        public void WithString(string value) => Note($"WithString {value}");
        public void WithEvent(AnimationEvent e) => Note($"WithEvent {e.MethodName} {e.NormalizedTime}");
        public void Overloaded() => Note("Overloaded()");
        public void Overloaded(float value) => Note($"Overloaded({value})");
        public void Fails() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Shares the method name Fails with Listener but does not throw, so its count shows whether a
    /// call got past the other component's exception.
    /// </summary>
    private sealed class SecondListener : Behaviour
    {
        public int Count;
        public void Fails() => Count++;
    }

    /// <summary>
    /// Speed is set on the controller and the multiplier through a graph parameter tied to state A,
    /// so a test can vary the two factors separately. State B has no clip, and the zero fade makes
    /// the change to it immediate.
    /// </summary>
    private static (AnimatedModel Model, Listener Listener) Setup(AnimationClip clip, float speed = 1f, float multiplier = 1f)
    {
        var graph = new AnimationGraph.Builder("Events")
            .Float("SpeedMultiplier", 1f).Trigger("Go")
            .State("A", clip, speedParameter: "SpeedMultiplier").State("B", null)
            .Transition("A", "B", t => t.When("Go").Fade(0f))
            .Build();
        var m = new AnimatedModel(graph);
        var listener = m.Root.AddComponent<Listener>();
        m.Controller.Speed = speed;
        m.Controller.SetFloat("SpeedMultiplier", multiplier);
        return (m, listener);
    }

    /// <summary>
    /// The expected frame is at / (0.125 * speed * multiplier): 0.5 / 0.125 gives 4, and with both
    /// factors at 2 each frame covers 0.5, which gives 1. An event at 0 still needs one frame to
    /// fire.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 4)]
    [InlineData(2f, 1f, 0.5f, 2)]
    [InlineData(1f, 2f, 0.5f, 2)]
    [InlineData(2f, 2f, 0.5f, 1)]
    [InlineData(1f, 1f, 0f, 1)]    // at the start: fires on the first frame of the state
    [InlineData(1f, 1f, 1f, 8)]    // at the end: fires as the clip finishes
    public void AnEventOfAOneShotClipFiresOnceOnTheFrameItsTimeIsPassed(float speed, float multiplier, float at, int frame)
    {
        var clip = new AnimationClip("once", 1f, loop: false);
        clip.AddEventAtNormalized(at, "OnHalf");
        var (m, listener) = Setup(clip, speed, multiplier);
        int start = m.World.Time.FrameCount;

        // Twenty frames cover at least 2.5 s, well past the end of the clip, so a second firing
        // would show up.
        m.Frames(20);

        var call = Assert.Single(listener.Calls);
        Assert.Equal(start + frame, call.Frame);
    }

    /// <summary>
    /// With steps of 0.25 s at normal speed, the marks 0.9, 1.9 and 2.9 are passed on frames 4, 8
    /// and 12. At speed 10 the first frame runs from 0 to 2.5 and passes two marks, the second from
    /// 2.5 to 5 and passes three.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 12, new[] { 4, 8, 12 })]
    [InlineData(1f, 2f, 6, new[] { 2, 4, 6 })]
    [InlineData(10f, 1f, 2, new[] { 1, 1, 2, 2, 2 })]   // 2.5 cycles a frame: each pass counts
    public void ALoopingEventFiresOncePerPassAcrossWraps(float speed, float multiplier, int frames, int[] callFrames)
    {
        var clip = new AnimationClip("loop", 1f, loop: true);
        clip.AddEvent(0.9f, "OnHalf");
        var (m, listener) = Setup(clip, speed, multiplier);
        int start = m.World.Time.FrameCount;

        m.Frames(frames, 0.25f);

        Assert.Equal(callFrames, listener.Calls.Select(c => c.Frame - start).ToArray());
    }

    [Fact]
    public void AnEventThatSetsATriggerLeadsToATransitionInTheSameFrame()
    {
        var clip = new AnimationClip("attack", 1f, loop: true);
        clip.AddEventAtNormalized(0.5f, "OnHalf");
        var (m, listener) = Setup(clip);
        listener.OnHalfAction = () => m.Controller.SetTrigger("Go");

        // Three frames reach 0.375, short of the event. The fourth reaches 0.5, so event, trigger
        // and transition must all happen within it, and the trigger reads false once taken.
        m.Frames(3);
        Assert.Equal("A", m.Controller.CurrentStateName);
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);
        Assert.False(m.Controller.GetBool("Go"));
    }

    [Fact]
    public void EventsHandTheirArgumentToTheMatchingMethod()
    {
        var clip = new AnimationClip("args", 1f, loop: false);
        clip.AddEventAtNormalized(0.1f, "WithFloat", 2.5f);
        clip.AddEventAtNormalized(0.2f, "WithInt", 7);
        clip.AddEventAtNormalized(0.3f, "WithString", "hello");
        clip.AddEventAtNormalized(0.4f, "WithEvent");
        clip.AddEventAtNormalized(0.5f, "Overloaded", 1.5f);
        clip.AddEventAtNormalized(0.6f, "Overloaded");
        var (m, listener) = Setup(clip);

        m.Frames(10);

        // In "WithEvent WithEvent 0.4" the first word is the listener's own label and the second
        // is the MethodName carried by the event. The events at 0.4 and 0.5 both fall in the
        // fourth frame and must keep their order.
        Assert.Equal(
            ["WithFloat 2.5", "WithInt 7", "WithString hello", "WithEvent WithEvent 0.4", "Overloaded(1.5)", "Overloaded()"],
            listener.Calls.Select(c => c.Call).ToArray());
        Assert.Empty(m.Warnings);
    }

    [Fact]
    public void AnEventWithNoMethodWarnsOnceAndPlayGoesOn()
    {
        var clip = new AnimationClip("loop", 0.5f, loop: true);
        clip.AddEventAtNormalized(0.5f, "NoSuchMethod");
        clip.AddEventAtNormalized(0.7f, "OnHalf");
        var (m, listener) = Setup(clip);

        // 24 frames make 3 s, or six passes of the half-second clip. The missing method comes up
        // on each pass yet warns once, and NormalizedTime counts whole passes instead of wrapping
        // to 0.
        m.Frames(24);

        var warning = Assert.Single(m.Warnings);
        Assert.Contains("NoSuchMethod", warning.Message);
        Assert.Equal(6, listener.Calls.Count);
        Assert.Equal(6f, m.Controller.NormalizedTime, 4);
    }

    [Fact]
    public void AThrowingMethodIsLoggedAndTheOtherComponentsStillGetTheCall()
    {
        var clip = new AnimationClip("fails", 1f, loop: false);
        clip.AddEventAtNormalized(0.25f, "Fails");
        var (m, _) = Setup(clip);
        var second = m.Root.AddComponent<SecondListener>();

        m.Frames(4);

        Assert.Equal(1, second.Count);
        var error = Assert.Single(m.Warnings);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("boom", error.Message);
        // The event fires on the second frame; reaching 0.5 after four shows that the exception
        // did not stop the clip.
        Assert.Equal(0.5f, m.Controller.NormalizedTime, 4);
    }

    [Fact]
    public void EventsOfADisabledListenerStillArriveButNotThoseOfAnotherObject()
    {
        var clip = new AnimationClip("once", 1f, loop: false);
        clip.AddEventAtNormalized(0.25f, "OnHalf");
        var (m, listener) = Setup(clip);
        // The child has the same method as its parent, so its empty list shows that events are not
        // passed down the hierarchy.
        var child = m.World.CreateObject("Child", m.Root.Transform).AddComponent<Listener>();
        listener.Enabled = false;

        m.Frames(4);

        Assert.Single(listener.Calls);
        Assert.Empty(child.Calls);
    }
}
