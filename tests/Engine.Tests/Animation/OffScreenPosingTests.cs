using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Animation;

/// <summary>
/// Characters outside the main camera's view are posed only every few frames. Two copies of one model
/// are driven alike, one in view and one behind the camera; whatever happens meanwhile, the hidden one
/// shows the seen one's pose the frame it comes into view.
/// </summary>
public class OffScreenPosingTests
{
    private const float Step = 1f / 64f;
    private static readonly Vector3 InView = new(0f, 0f, 10f);
    private static readonly Vector3 BehindCamera = new(0f, 0f, -30f);

    private sealed class Counter : Behaviour, IAnimationIKHandler
    {
        public int Steps;
        public float IKTime;
        public int IKPasses;

        private void OnStep() => Steps++;

        void IAnimationIKHandler.OnAnimationIK(IKContext context)
        {
            IKTime += context.DeltaTime;
            IKPasses++;
        }
    }

    private sealed record Model(SceneObject Root, Transform Bone, AnimationController Controller, Counter Counter);

    /// <summary>Walk and Run move and turn the bone all through their loops; fades between them can be cut short by the next.</summary>
    private static AnimationGraph Graph()
    {
        var walk = new AnimationClip("walk", 0.8f, loop: true);
        walk.Bone("Bone").Position(0f, Vector3.Zero).Position(0.4f, new Vector3(1f, 0.5f, 0f)).Position(0.8f, Vector3.Zero)
            .Rotation(0f, 0f, 0f, 0f).Rotation(0.4f, 10f, 80f, 0f).Rotation(0.8f, 0f, 0f, 0f);
        walk.AddEvent(0.5f, "OnStep");
        var run = new AnimationClip("run", 0.5f, loop: true);
        run.Bone("Bone").Position(0f, new Vector3(0f, 0f, 2f)).Position(0.25f, new Vector3(-1f, 0f, 1f)).Position(0.5f, new Vector3(0f, 0f, 2f))
            .Rotation(0f, 0f, -60f, 20f).Rotation(0.25f, 30f, 40f, 0f).Rotation(0.5f, 0f, -60f, 20f);
        run.AddEvent(0.25f, "OnStep");
        return new AnimationGraph.Builder("Moves")
            .Trigger("Run").Trigger("Walk")
            .State("Walk", walk).State("Run", run)
            .Transition("Walk", "Run", t => t.When("Run").Fade(0.3f))
            .Transition("Run", "Walk", t => t.When("Walk").Fade(0.3f))
            .Build();
    }

    private static Model Add(World world, AnimationGraph graph, Vector3 position, string name)
    {
        var root = world.CreateObject(name);
        root.Transform.Position = position;
        var bone = world.CreateObject("Bone", root.Transform).Transform;
        var controller = root.AddComponent<AnimationController>();
        controller.Graph = graph;
        var counter = root.AddComponent<Counter>();
        return new Model(root, bone, controller, counter);
    }

    private static (TestWorld Test, Model Seen, Model Hidden) Scene(bool withCamera = true)
    {
        var test = new TestWorld();
        var world = test.World;
        if (withCamera)
        {
            // At the origin looking along +Z.
            var camera = world.CreateObject("Camera").AddComponent<Camera>();
            camera.IsMain = true;
        }
        var graph = Graph();
        return (test, Add(world, graph, InView, "Seen"), Add(world, graph, BehindCamera, "Hidden"));
    }

    private static void Both(Model a, Model b, Action<AnimationController> act)
    {
        act(a.Controller);
        act(b.Controller);
    }

    // Frames at which both models get a trigger: fades started on posed and unposed frames of the hidden
    // one, and fades cut short by the next trigger (the pose to blend from is then the one shown last).
    [Theory]
    [InlineData(new[] { 5 }, 23)]
    [InlineData(new[] { 6, 10 }, 30)]
    [InlineData(new[] { 3, 7, 9, 14 }, 40)]
    [InlineData(new[] { 2, 3, 4, 5, 6 }, 17)]
    public void AHiddenCharacterShowsTheSeenOnesPoseTheFrameItComesIntoView(int[] triggers, int frames)
    {
        var (test, seen, hidden) = Scene();
        var world = test.World;
        int unposedFrames = 0;
        bool run = false;
        for (int frame = 0; frame < frames; frame++)
        {
            if (Array.IndexOf(triggers, frame) >= 0)
            {
                run = !run;
                Both(seen, hidden, c => c.SetTrigger(run ? "Run" : "Walk"));
            }
            test.Step(1, Step);
            if (hidden.Bone.LocalPosition != seen.Bone.LocalPosition) unposedFrames++;
            // The state machine runs every frame all the same.
            Assert.Equal(seen.Controller.CurrentStateName, hidden.Controller.CurrentStateName);
            Assert.Equal(seen.Controller.NormalizedTime, hidden.Controller.NormalizedTime);
            Assert.Equal(seen.Counter.Steps, hidden.Counter.Steps);
        }
        Assert.True(unposedFrames > frames / 2, $"the hidden model was left unposed {unposedFrames} of {frames} frames");

        hidden.Root.Transform.Position = InView;
        test.Step(1, Step);
        Assert.Equal(0, world.Animation.UnposedLastFrame);
        Assert.Equal(seen.Bone.LocalPosition, hidden.Bone.LocalPosition);
        Assert.Equal(seen.Bone.LocalRotation, hidden.Bone.LocalRotation);
        // The IK pass runs only with a pose, on all the time it missed.
        Assert.True(hidden.Counter.IKPasses < seen.Counter.IKPasses);
        Assert.Equal(seen.Counter.IKTime, hidden.Counter.IKTime, 4);
    }

    [Fact]
    public void OutOfViewEveryCharacterIsPosedEveryIntervalFrames()
    {
        var (test, seen, hidden) = Scene();
        var world = test.World;
        world.Animation.OffScreenInterval = 3;
        int posed = 0;
        var last = hidden.Bone.LocalPosition;
        for (int frame = 0; frame < 30; frame++)
        {
            test.Step(1, Step);
            if (hidden.Bone.LocalPosition != last) posed++;
            last = hidden.Bone.LocalPosition;
        }
        Assert.Equal(10, posed);
        Assert.Equal(30, seen.Counter.IKPasses);
    }

    [Theory]
    [InlineData(false, 4)]  // no main camera: nothing is known to be out of view
    [InlineData(true, 1)]   // an interval of one poses everything
    public void WithoutAMainCameraOrWithAnIntervalOfOneEveryCharacterIsPosedEveryFrame(bool withCamera, int interval)
    {
        var (test, seen, hidden) = Scene(withCamera);
        test.World.Animation.OffScreenInterval = interval;
        for (int frame = 0; frame < 12; frame++)
        {
            test.Step(1, Step);
            Assert.Equal(0, test.World.Animation.UnposedLastFrame);
            Assert.Equal(seen.Bone.LocalPosition, hidden.Bone.LocalPosition);
        }
        Assert.Equal(12, hidden.Counter.IKPasses);
    }
}
