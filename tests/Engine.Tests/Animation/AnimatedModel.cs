using System.Numerics;
using Engine.Animation;
using Engine.Scenes;

namespace Engine.Tests.Animation;

/// <summary>
/// A headless world with one model: an object carrying a controller, a bone "Bone" under it, and
/// whatever listener components a test adds. Steps are whole binary fractions of a second so that
/// normalized times land exactly on the values the tests name.
/// </summary>
internal sealed class AnimatedModel
{
    public const float Step = 0.125f;

    public AnimatedModel(AnimationGraph? graph = null)
    {
        Root = World.CreateObject("Model");
        Bone = World.CreateObject("Bone", Root.Transform).Transform;
        Controller = Root.AddComponent<AnimationController>();
        Controller.Graph = graph;
    }

    public TestWorld Test { get; } = new();
    public World World => Test.World;
    public SceneObject Root { get; }
    public Transform Bone { get; }
    public AnimationController Controller { get; }

    public void Frames(int count, float delta = Step) => Test.Step(count, delta);

    public IReadOnlyList<LogEntry> Warnings => Test.Sink.WarningsAndErrors;

    /// <summary>A clip that holds "Bone" at one local position for its whole length.</summary>
    public static AnimationClip Pose(string name, Vector3 position, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.Bone("Bone").Position(0f, position).Position(length, position);
        return clip;
    }

    /// <summary>A clip that holds "Bone" at one local rotation about Y (degrees).</summary>
    public static AnimationClip Turn(string name, float degrees, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.Bone("Bone").Rotation(0f, 0f, degrees, 0f);
        return clip;
    }
}
