using Engine.Animation;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public class FrameOrderTests
{
    /// <summary>Fires a trigger from the per-frame hook, as gameplay code does.</summary>
    private sealed class Gameplay : Behaviour
    {
        public int FireOnFrame = -1;

        protected override void OnFrame()
        {
            if (World.Time.FrameCount == FireOnFrame) SceneObject.GetComponent<AnimationController>()!.SetTrigger("Go");
        }
    }

    /// <summary>Answers the clip event "Switch" by disabling the controllers it is given.</summary>
    private sealed class Switcher : Behaviour
    {
        public AnimationController[] Targets = [];

        private void Switch()
        {
            foreach (var target in Targets) target.Enabled = false;
        }
    }

    private static AnimationGraph Graph()
    {
        var clip = new AnimationClip("a", 1f, loop: true);
        clip.AddEventAtNormalized(0.125f, "Switch");
        return new AnimationGraph.Builder("Order")
            .Trigger("Go")
            .State("A", clip).State("B", null)
            .Transition("A", "B", t => t.When("Go").Fade(0f))
            .Build();
    }

    [Fact]
    public void ATriggerFiredInAPerFrameHookIsTakenInThatFrame()
    {
        var m = new AnimatedModel(Graph());
        var gameplay = m.Root.AddComponent<Gameplay>();
        m.Frames(2);
        gameplay.FireOnFrame = m.World.Time.FrameCount + 1;
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);
    }

    [Theory]
    [InlineData(0, new[] { 0 })]      // the first switches itself off mid-pass
    [InlineData(0, new[] { 1 })]      // ... or the next in line
    [InlineData(1, new[] { 0, 1 })]   // the second switches off one behind it and itself
    [InlineData(2, new[] { 1 })]      // the last switches off one that has already advanced
    public void ControllersSwitchedOffMidPassLeaveTheOthersAdvancingOncePerFrame(int switcher, int[] switchedOff)
    {
        var t = new TestWorld();
        var graph = Graph();
        var controllers = new AnimationController[4];
        for (int i = 0; i < controllers.Length; i++)
        {
            var obj = t.World.CreateObject($"Model{i}");
            controllers[i] = obj.AddComponent<AnimationController>();
            controllers[i].Graph = graph;
        }
        var s = controllers[switcher].SceneObject.AddComponent<Switcher>();
        s.Targets = switchedOff.Select(i => controllers[i]).ToArray();
        var expected = new float[controllers.Length];
        // The event sits at 0.125 of a 1 s clip, so it fires on the first frame of 0.125 s.
        t.Step(1, AnimatedModel.Step);
        for (int i = 0; i < controllers.Length; i++)
        {
            // A controller switched off before its turn does not advance; the rest advance exactly once.
            bool skipped = switchedOff.Contains(i) && i > switcher;
            expected[i] = skipped ? 0f : AnimatedModel.Step;
            Assert.Equal(expected[i], controllers[i].NormalizedTime, 5);
        }

        t.Step(3, AnimatedModel.Step);
        for (int i = 0; i < controllers.Length; i++)
        {
            float after = switchedOff.Contains(i) ? expected[i] : expected[i] + 3 * AnimatedModel.Step;
            Assert.Equal(after, controllers[i].NormalizedTime, 5);
        }
        Assert.Equal(controllers.Length - switchedOff.Length, t.World.Animation.ControllerCount);
    }
}
