using Content.Models;
using Engine;
using Engine.Animation;
using Engine.Scenes;

namespace Content.Tests.Models;

/// <summary>
/// A headless world with a recorded log and one humanoid model in it. Frames are 1/64 s, a binary
/// fraction, so that clip times add up exactly.
/// </summary>
internal sealed class RigWorld
{
    public const float Frame = 1f / 64f;

    public RigWorld(HumanoidLook? look = null, AnimationGraph? graph = null)
    {
        var log = new Log();
        log.AddSink(Sink);
        World = new World(new WorldOptions { Log = log });
        Model = HumanoidRig.Build(World, look ?? HumanoidLook.Enemy, graph: graph);
        Controller = Model.GetComponent<AnimationController>()!;
    }

    public World World { get; }
    public RecordingLogSink Sink { get; } = new();
    public SceneObject Model { get; }
    public AnimationController Controller { get; }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="limit"/>; returns how many ran.</summary>
    public int FramesUntil(Func<bool> done, int limit = 2000)
    {
        for (int i = 1; i <= limit; i++)
        {
            World.Step(Frame);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"Still waiting after {limit} frames; the model is in '{Controller.CurrentStateName}'.");
    }

    public Transform Bone(HumanoidBone bone) => Controller.GetBone(bone) ?? throw new InvalidOperationException($"{bone} is not mapped.");
}
