/*
 * Checks how poses are sampled from clips and blended while the controller changes state. A
 * typical test lets state A run for a frame, sets a trigger, steps on and compares the bone's
 * local pose with a hand-worked blend. The frame that takes the trigger still shows the old pose
 * at weight 0, so a half-second fade ends four steps of 0.125 s after it. Frame counts in the
 * tests therefore include that extra first frame.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class CrossFadeTests
{
    /// <summary>
    /// The transitions form a chain, so C can be reached only by way of B. Setting ToC during the
    /// first fade is what interrupts it.
    /// </summary>
    private static AnimationGraph Fades(AnimationClip a, AnimationClip b, AnimationClip c) => new AnimationGraph.Builder("Fades")
        .Trigger("ToB").Trigger("ToC")
        .State("A", a).State("B", b).State("C", c)
        .Transition("A", "B", t => t.When("ToB").Fade(0.5f))
        .Transition("B", "C", t => t.When("ToC").Fade(0.5f))
        .Build();

    /// <summary>
    /// B and C lie on different axes, so the x and z of a blended position show how much each pose
    /// contributes.
    /// </summary>
    private static AnimatedModel Model() => new(Fades(
        AnimatedModel.Pose("a", Vector3.Zero), AnimatedModel.Pose("b", Vector3.UnitX), AnimatedModel.Pose("c", new Vector3(0, 0, 2))));

    [Fact]
    public void AFadeBlendsFromTheOldPoseToTheNewOverItsDuration()
    {
        var m = Model();
        m.Frames(1);
        m.Controller.SetTrigger("ToB");
        m.Frames(1);
        Assert.Equal("B", m.Controller.CurrentStateName);
        Assert.True(m.Controller.IsInTransition);
        Approx.Equal(Vector3.Zero, m.Bone.LocalPosition);

        m.Frames(2);   // a quarter second of half a second
        Approx.Equal(new Vector3(0.5f, 0, 0), m.Bone.LocalPosition);

        m.Frames(2);
        Assert.False(m.Controller.IsInTransition);
        Approx.Equal(Vector3.UnitX, m.Bone.LocalPosition);
    }

    /// <summary>
    /// The weight is frames * 0.125 * speed / 0.5. In the last row that is 2 * 0.0625 / 0.5 = 0.25,
    /// and at weight 1 the transition must already have ended.
    /// </summary>
    [Theory]
    [InlineData(2f, 1, 0.5f)]    // a half-second fade at double speed is half done after 1/8 s
    [InlineData(2f, 2, 1f)]
    [InlineData(0.5f, 2, 0.25f)]
    public void FadesRunOnTheControllersTime(float speed, int frames, float weight)
    {
        var m = Model();
        m.Controller.Speed = speed;
        m.Frames(1);
        m.Controller.SetTrigger("ToB");
        m.Frames(1);
        m.Frames(frames);
        Approx.Equal(new Vector3(weight, 0, 0), m.Bone.LocalPosition);
        Assert.Equal(weight < 1f, m.Controller.IsInTransition);
    }

    [Fact]
    public void RotationsBlendAlongTheShortestArc()
    {
        var m = new AnimatedModel(Fades(AnimatedModel.Turn("a", 0f), AnimatedModel.Turn("b", 90f), AnimatedModel.Turn("c", 0f)));
        m.Frames(1);
        m.Controller.SetTrigger("ToB");
        // One frame takes the trigger and two more bring the fade to half, so 45 of the 90 degrees
        // are expected.
        m.Frames(3);
        Approx.SameRotation(Rotations.Euler(0, 45, 0), m.Bone.LocalRotation, 0.01f);
    }

    [Fact]
    public void AnInterruptedFadeContinuesFromThePoseShownWhenItWasCut()
    {
        var m = Model();
        m.Frames(1);
        m.Controller.SetTrigger("ToB");
        m.Frames(3);
        Approx.Equal(new Vector3(0.5f, 0, 0), m.Bone.LocalPosition);

        m.Controller.SetTrigger("ToC");
        m.Frames(1);
        Assert.Equal("C", m.Controller.CurrentStateName);
        Approx.Equal(new Vector3(0.5f, 0, 0), m.Bone.LocalPosition);
        // Halfway from the frozen (0.5, 0, 0) to (0, 0, 2) is (0.25, 0, 1). A fade that started
        // from B's full pose would give x = 0.5 here.
        m.Frames(2);
        Approx.Equal(new Vector3(0.25f, 0, 1f), m.Bone.LocalPosition);
        m.Frames(2);
        Approx.Equal(new Vector3(0, 0, 2f), m.Bone.LocalPosition);
    }

    [Fact]
    public void ABoneTheNewClipLeavesAloneFadesBackToItsRestPose()
    {
        var m = new AnimatedModel();
        var rest = new Vector3(0, 3, 0);
        // The bone is moved before the graph is assigned and before any frame runs, so these
        // values are its rest pose. A nonzero rest also tells a return to rest from a reset to
        // zero.
        m.Bone.LocalPosition = rest;
        m.Bone.LocalRotation = Rotations.Euler(0, 30, 0);
        var moves = AnimatedModel.Pose("moves", new Vector3(1, 3, 0));
        // Without any curves, this clip leaves both position and rotation of the bone to the rest
        // pose.
        var still = new AnimationClip("still", 1f, loop: true);
        m.Controller.Graph = Fades(moves, still, still);

        m.Frames(1);
        Approx.Equal(new Vector3(1, 3, 0), m.Bone.LocalPosition);
        Approx.SameRotation(Rotations.Euler(0, 30, 0), m.Bone.LocalRotation);   // a position curve leaves rotation at rest

        m.Controller.SetTrigger("ToB");
        m.Frames(3);
        Approx.Equal(new Vector3(0.5f, 3, 0), m.Bone.LocalPosition);
        m.Frames(2);
        Approx.Equal(rest, m.Bone.LocalPosition);
    }

    [Fact]
    public void ClipsAreSampledBetweenKeysLinearlyAndByArc()
    {
        var clip = new AnimationClip("keys", 1f, loop: false);
        clip.Bone("Bone")
            .Position(0f, Vector3.Zero).Position(0.5f, new Vector3(2, 0, 0)).Position(1f, new Vector3(2, 4, 0))
            .Rotation(0f, 0, 0, 0).Rotation(1f, 0, 120, 0);
        var m = new AnimatedModel(new AnimationGraph.Builder("K").State("A", clip).Build());
        // A quarter of the way to the key at 0.5 gives x = 0.25 * 2 = 0.5, and an eighth of 120
        // degrees is 15.
        m.Frames(1);   // 0.125
        Approx.Equal(new Vector3(0.5f, 0, 0), m.Bone.LocalPosition);
        Approx.SameRotation(Rotations.Euler(0, 15, 0), m.Bone.LocalRotation, 0.01f);
        // Six frames in all reach 0.75, midway between the last two position keys, so y is half of
        // 4.
        m.Frames(5);   // 0.75
        Approx.Equal(new Vector3(2, 2, 0), m.Bone.LocalPosition);
        m.Frames(4);   // past the end: the last key holds
        Approx.Equal(new Vector3(2, 4, 0), m.Bone.LocalPosition);
        Approx.SameRotation(Rotations.Euler(0, 120, 0), m.Bone.LocalRotation, 0.01f);
    }

    [Fact]
    public void ACurveNamingAMissingBoneIsSkippedWithOneWarning()
    {
        var clip = AnimatedModel.Pose("partial", Vector3.UnitX);
        clip.Bone("Nowhere/Else").Position(0f, Vector3.One);
        var m = new AnimatedModel(new AnimationGraph.Builder("P").State("A", clip).Build());
        // Several frames run so that a warning repeated per frame would be caught, while the
        // clip's valid curve must go on moving the bone.
        m.Frames(4);
        Approx.Equal(Vector3.UnitX, m.Bone.LocalPosition);
        var warning = Assert.Single(m.Warnings);
        Assert.Contains("Nowhere/Else", warning.Message);
    }
}
