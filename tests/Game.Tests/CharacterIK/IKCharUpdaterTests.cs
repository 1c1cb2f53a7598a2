/*
 * Checks how a character component blends limb goals and a look-at into an animation controller's
 * IK context. The Fixture builds a minimal figure that stays inactive, so a test can set its
 * options before Start activates it and runs one frame. Tests then flip the switches, step the
 * world, and compare the component's own current weights with what the context received. The two
 * can differ, because a switch may change a weight at once while the context gets it during a
 * frame. Weight changes are either jumps or glides at a speed per second of game time.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Zestra.GameplayComponents;

namespace Game.Tests.CharacterIK;

public class IKCharUpdaterTests
{
    /// <summary>
    /// A figure facing +Z with a right arm of two 0.25 m bones hanging from the shoulder at (0.2, 1.4, 0) and a
    /// head at 1.6 m, its controller playing a still pose, the updater beside it (inactive until <see cref="Start"/>),
    /// a grip in reach and something to look at.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Test = new GameTestWorld();
            var w = Test.World;
            // Inactive while bones, graph and goals are wired, so that activation finds them in
            // place.
            Model = Test.Inactive("Model");
            var chest = w.CreateObject("Chest", Model.Transform).Transform;
            chest.LocalPosition = new Vector3(0f, 1.4f, 0f);
            Upper = Child("UpperArm", chest, new Vector3(0.2f, 0f, 0f));
            Lower = Child("LowerArm", Upper, new Vector3(0f, -0.25f, 0f));
            Hand = Child("Hand", Lower, new Vector3(0f, -0.25f, 0f));
            Head = Child("Head", chest, new Vector3(0f, 0.2f, 0f));
            Controller = Model.AddComponent<AnimationController>();
            Controller.SetBone(HumanoidBone.Chest, chest);
            Controller.SetBone(HumanoidBone.RightUpperArm, Upper);
            Controller.SetBone(HumanoidBone.RightLowerArm, Lower);
            Controller.SetBone(HumanoidBone.RightHand, Hand);
            Controller.SetBone(HumanoidBone.Head, Head);
            Controller.Graph = new AnimationGraph.Builder("Still").State("Still", null).Build();
            Updater = Model.AddComponent<IKCharUpdater>();
            Updater.animator = Controller;
            Grip = w.CreateObject("Grip").Transform;
            // The offset from the shoulder is (0.05, -0.2, 0.3), about 0.36 m, within the arm's
            // 0.5 m reach, so the hand can get there exactly.
            Grip.Position = new Vector3(0.25f, 1.2f, 0.3f);
            Grip.Rotation = Rotations.Euler(0f, 30f, 0f);
            Updater.rightHand.UpdateGoal = true;
            Updater.rightHand.GoalObjectTransform = Grip;
            Target = w.CreateObject("Target").Transform;
            // At head height and 45 degrees to the figure's right, so looking at it needs a
            // sideways turn but no tilt.
            Target.Position = new Vector3(3f, 1.6f, 3f);

            Transform Child(string name, Transform parent, Vector3 at)
            {
                var t = w.CreateObject(name, parent).Transform;
                t.LocalPosition = at;
                return t;
            }
        }

        public GameTestWorld Test { get; }
        public SceneObject Model { get; }
        public Transform Upper { get; }
        public Transform Lower { get; }
        public Transform Hand { get; }
        public Transform Head { get; }
        public Transform Grip { get; }
        public Transform Target { get; }
        public AnimationController Controller { get; }
        public IKCharUpdater Updater { get; }
        public IKContext IK => Controller.IK;

        /// <summary>
        /// Options read on activation, such as IsActiveOnEnable, have to be set before this call.
        /// The single frame lets the weights and goals reach the controller.
        /// </summary>
        public void Start()
        {
            Model.SetActive(true);
            Frames(1);
        }

        public void Frames(int count) => Test.Step(count);

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void ActivationBuildsTheEntriesInLimbOrderAndAppliesEachBlocksStartSwitch()
    {
        using var f = new Fixture();
        f.Updater.IKGoalsSettings.IsActiveOnEnable = true;
        f.Updater.LookAtSettings.IsActiveOnEnable = false;
        f.Start();

        var u = f.Updater;
        // Comparing arrays checks the order as well as the contents.
        Assert.Equal(new[] { u.LeftFoot, u.RightFoot, u.LeftHand, u.RightHand }, u.IKEntries);
        Assert.True(u.IsIKActive);
        Assert.False(u.IsLookAtActive);
        // Switched on without smoothing: at the targets at once, and the hand is on the grip.
        Assert.Equal(1f, u.RightHand.PositionWeightCurrent);
        Near(f.Grip.Position, f.Hand.Position, 1e-3f);
        SameTurn(f.Grip.Rotation, f.Hand.Rotation, 0.01f);
    }

    public static TheoryData<bool, float, float, float, float> Jumps => new()
    {
        // switched on, position weight, rotation weight, expected current position weight, rotation weight
        { true, 0.7f, 0.4f, 0.7f, 0.4f },
        { true, 1f, 0f, 1f, 0f },
        { false, 0.7f, 0.4f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void WithoutSmoothingTheGoalWeightsJumpToTheirTargetsOrToZero(bool on, float position, float rotation, float expectedPosition, float expectedRotation)
    {
        using var f = new Fixture();
        f.Updater.rightHand.PositionWeight = position;
        f.Updater.rightHand.RotationWeight = rotation;
        // Starting in the opposite state makes the call below a real change rather than a repeat.
        f.Updater.IKGoalsSettings.IsActiveOnEnable = !on;
        f.Start();

        f.Updater.SetIKActive(on);
        // The component's own weights have already jumped before another frame runs; the IK
        // context gets them in the frame that follows.
        Assert.Equal(expectedPosition, f.Updater.RightHand.PositionWeightCurrent);
        Assert.Equal(expectedRotation, f.Updater.RightHand.RotationWeightCurrent);
        f.Frames(1);
        Assert.Equal(expectedPosition, f.IK.GetGoalPositionWeight(IKGoal.RightHand));
        Assert.Equal(expectedRotation, f.IK.GetGoalRotationWeight(IKGoal.RightHand));
    }

    /// <summary>
    /// The distance covered is frames / 60 x time scale x multiplier. For example, 30 frames at
    /// half speed with multiplier 2 give 0.5 x 0.5 x 2 = 0.5, and 6 frames with multiplier 4 give
    /// 0.4.
    /// </summary>
    public static TheoryData<bool, float, float, int, float> Glides => new()
    {
        // switch on, speed multiplier, time scale, frames of 1/60 s, expected position weight then
        { false, 2f, 1f, 15, 0.5f },
        { false, 2f, 1f, 30, 0f },      // weights of 1 reach 0 after half a second
        { false, 2f, 0.5f, 30, 0.5f },  // game time: slowed down, half as far
        { true, 4f, 1f, 6, 0.4f },
        { true, 4f, 1f, 15, 1f },       // lands on the target without overshooting
    };

    [Theory]
    [MemberData(nameof(Glides))]
    public void WithSmoothingTheGoalWeightsMoveAtTheSpeedMultiplierPerSecondOfGameTime(bool on, float multiplier, float timeScale, int frames, float expected)
    {
        using var f = new Fixture();
        var goals = f.Updater.IKGoalsSettings;
        goals.IsActiveOnEnable = !on;
        // Smoothing stays off through Start so that the weights begin exactly at 1 or 0. It is
        // turned on afterwards; otherwise the glide measured below could start from a partial
        // value.
        goals.SmoothTransitions = false;
        goals.SmoothSpeedMultiplier = multiplier;
        f.Start();
        goals.SmoothTransitions = true;
        f.Test.World.Time.TimeScale = timeScale;

        f.Updater.IsIKActive = on;
        // With smoothing, the switch itself does not touch the weight, which moves only as frames
        // pass.
        Assert.Equal(on ? 0f : 1f, f.Updater.RightHand.PositionWeightCurrent);
        f.Frames(frames);
        Assert.Equal(expected, f.Updater.RightHand.PositionWeightCurrent, 3);
        Assert.Equal(expected, f.Updater.RightHand.RotationWeightCurrent, 3);
        Assert.Equal(expected, f.IK.GetGoalPositionWeight(IKGoal.RightHand), 3);
    }

    [Fact]
    public void SwitchedOffTheLimbKeepsItsLastGoalWhileOnlyTheWeightsAreHandedOver()
    {
        using var f = new Fixture();
        f.Updater.IKGoalsSettings.IsActiveOnEnable = true;
        f.Updater.IKGoalsSettings.SmoothTransitions = true;
        f.Updater.IKGoalsSettings.SmoothSpeedMultiplier = 2f;
        f.Start();
        // At 2 per second a full rise takes 30 frames, so after 40 the weight has settled at 1.
        f.Frames(40);
        var held = f.Grip.Position;

        f.Updater.IsIKActive = false;
        // Moved after the switch-off, so a limb still tracking its grip would show a goal 0.2 m
        // above the held one.
        f.Grip.Position += new Vector3(0f, 0.2f, 0f);
        // Ten frames take off 10 / 60 x 2, about 0.33, leaving the weight near 0.67 and therefore
        // strictly between 0 and 1.
        f.Frames(10);
        Assert.Equal(held, f.IK.GetGoalPosition(IKGoal.RightHand));
        Assert.True(f.IK.GetGoalPositionWeight(IKGoal.RightHand) is > 0f and < 1f);
        // That makes 40 frames since the switch-off, past the 30 needed to reach 0. The hand is
        // then at the shoulder's 1.4 m minus two bones of 0.25 m.
        f.Frames(30);
        // Back in the clips' pose, hanging straight down.
        Near(new Vector3(0.2f, 0.9f, 0f), f.Hand.Position, 1e-4f);
    }

    [Fact]
    public void AnEntryWithoutUpdateGoalIsNeverHandedOverWhateverTheSwitchSays()
    {
        using var f = new Fixture();
        var foot = f.Test.World.CreateObject("Stone").Transform;
        foot.Position = new Vector3(0.1f, 0.1f, 0.3f);
        // The entry does have a goal object, so UpdateGoal alone is what keeps it from the
        // controller.
        f.Updater.leftFoot.GoalObjectTransform = foot;
        f.Updater.leftFoot.UpdateGoal = false;
        f.Updater.IKGoalsSettings.IsActiveOnEnable = true;
        f.Start();
        f.Frames(3);
        f.Updater.IsIKActive = false;
        f.Frames(3);
        f.Updater.IsIKActive = true;
        f.Frames(3);

        Assert.Equal(0f, f.IK.GetGoalPositionWeight(IKGoal.LeftFoot));
        Assert.Equal(0f, f.IK.GetGoalRotationWeight(IKGoal.LeftFoot));
        // Still zero rather than the stone's (0.1, 0.1, 0.3): the position was withheld too, not
        // merely its weight.
        Assert.Equal(Vector3.Zero, f.IK.GetGoalPosition(IKGoal.LeftFoot));
        // The switch still set the entry's own weights; they just never reach the controller.
        Assert.Equal(1f, f.Updater.LeftFoot.PositionWeightCurrent);
    }

    [Fact]
    public void SetLookAtActiveWithNothingToLookAtLeavesTheLookAtOff()
    {
        using var f = new Fixture();
        f.Start();
        f.Updater.SetLookAtActive(true);
        Assert.False(f.Updater.IsLookAtActive);

        f.Updater.SetLookAtActive(true, f.Target);
        Assert.True(f.Updater.IsLookAtActive);
        Assert.Same(f.Target, f.Updater.LookObj);
        // With no target argument the call falls back on the one remembered from the previous
        // call.
        f.Updater.SetLookAtActive(true);
        Assert.True(f.Updater.IsLookAtActive);

        // A remembered target that has been destroyed counts as nothing to look at, so the call
        // that succeeded just above now ends with the look-at off.
        f.Test.World.Destroy(f.Target.SceneObject);
        f.Frames(1);
        f.Updater.SetLookAtActive(true);
        Assert.False(f.Updater.IsLookAtActive);
    }

    /// <summary>
    /// With multiplier 1.2, 15 frames give 0.25 x 1.2 = 0.3. After 60 frames the glide would have
    /// covered 1.2, but it stops at 0.6, which it reaches after 30.
    /// </summary>
    public static TheoryData<bool, int, float> LookWeights => new()
    {
        // smooth transitions, frames after switching on, expected look-at weight (LookAtWeight 0.6, multiplier 1.2)
        { false, 0, 1f },     // a jump goes to 1, not to LookAtWeight
        { false, 30, 1f },
        { true, 15, 0.3f },
        { true, 60, 0.6f },   // settles at LookAtWeight
    };

    [Theory]
    [MemberData(nameof(LookWeights))]
    public void TheLookAtWeightJumpsToOneOrSettlesAtLookAtWeight(bool smooth, int frames, float expected)
    {
        using var f = new Fixture();
        f.Updater.LookAtSettings.SmoothTransitions = smooth;
        f.Updater.LookAtSettings.SmoothSpeedMultiplier = 1.2f;
        f.Updater.LookAtWeight = 0.6f;
        f.Start();

        f.Updater.SetLookAtActive(true, f.Target);
        f.Frames(frames);
        Assert.Equal(expected, f.Updater.LookAtWeightCurrent, 3);
        // Without a frame run since the switch, the context has not yet received the new weight or
        // position.
        if (frames == 0) return;
        Assert.Equal(expected, f.IK.LookAtWeight, 3);
        Assert.Equal(f.Target.Position, f.IK.LookAtPosition);
        // An unturned head would give cos 45, about 0.71, so passing 0.8 requires a turn of at
        // least 8 degrees or so. The limit is loose because the weight may be as low as 0.3.
        Assert.True(Vector3.Dot(f.Head.Forward, Vector3.Normalize(f.Target.Position - f.Head.Position)) > 0.8f, "the head turns toward the target");
    }

    [Fact]
    public void ALookAtSwitchedOffWithSmoothingFadesWhereItLastLooked()
    {
        using var f = new Fixture();
        f.Updater.LookAtSettings.SmoothTransitions = true;
        f.Updater.LookAtSettings.SmoothSpeedMultiplier = 2f;
        f.Start();
        f.Updater.SetLookAtActive(true, f.Target);
        // More than the 30 frames a full rise takes at 2 per second, so the fade below starts from
        // the settled weight.
        f.Frames(40);
        var lookedAt = f.Target.Position;

        f.Updater.SetLookAtActive(false);
        // Moved to the other side after the switch-off, so a look-at that still tracked the target
        // would report a negative X.
        f.Target.Position = new Vector3(-3f, 1.6f, 3f);
        // A quarter of a second at 2 per second removes 0.5 from a weight of 1; the next 15 frames
        // bring it to exactly 0.
        f.Frames(15);
        Assert.Equal(0.5f, f.IK.LookAtWeight, 3);
        Assert.Equal(lookedAt, f.IK.LookAtPosition);
        f.Frames(15);
        Assert.Equal(0f, f.IK.LookAtWeight);
        SameTurn(Quaternion.Identity, f.Head.Rotation, 0.01f);
    }

    [Fact]
    public void ATakeFromAPoolStartsFromRestRatherThanFromTheLastUsesWeights()
    {
        using var f = new Fixture();
        f.Updater.LookAtSettings.SmoothTransitions = true;
        f.Updater.IKGoalsSettings.SmoothTransitions = true;
        f.Updater.IKGoalsSettings.SmoothSpeedMultiplier = 10f;
        f.Updater.LookAtSettings.SmoothSpeedMultiplier = 10f;
        f.Start();   // instances take the template's own active flag
        var pool = new ObjectPool(f.Model, 2);
        var first = pool.Take();
        var updater = first.GetComponent<IKCharUpdater>()!;
        updater.IsIKActive = true;
        updater.SetLookAtActive(true, f.Target);
        f.Frames(30);
        Assert.Equal(1f, updater.LookAtWeightCurrent);
        // With smoothing on and no frame run before the return, nothing fades here. The zeros
        // checked below must therefore come from the return and the new take.
        updater.IsIKActive = false;
        updater.SetLookAtActive(false);
        pool.Return(first);

        var again = pool.Take();
        // Getting the same instance back matters: a freshly made one would have zero weights
        // anyway and prove nothing.
        Assert.Same(first, again);
        Assert.Equal(0f, updater.LookAtWeightCurrent);
        Assert.Equal(0f, updater.RightHand.PositionWeightCurrent);
    }

    /// <summary>
    /// Compares by distance, so the tolerance is a radius in metres rather than a limit per axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    /// <summary>
    /// Measures the angle between the turns, so the tolerance is in degrees and independent of the
    /// quaternion components.
    /// </summary>
    private static void SameTurn(Quaternion expected, Quaternion actual, float degrees)
    {
        float angle = Rotations.Angle(expected, actual);
        if (angle > degrees) throw new Xunit.Sdk.XunitException($"The turns differ by {angle} degrees.");
    }
}
