/*
 * Checks inverse kinematics for a leg and an arm, and the turning of head and body toward a look
 * target. Figure builds a small skeleton, maps its transforms to humanoid bones and adds a Goals
 * component, whose callback the controller calls during each frame. A test assigns that callback,
 * steps the model and compares world positions and directions with hand-worked geometry. One test
 * sets its goal directly on the controller instead.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public class IKTests
{
    /// <summary>Hands the goals a test sets to the controller each frame.</summary>
    private sealed class Goals : Behaviour, IAnimationIKHandler
    {
        public Action<IKContext>? Set;
        /// <summary>
        /// Counts calls even when no callback is set, so a test can tell that the hook ran apart
        /// from what it did.
        /// </summary>
        public int Calls;

        public void OnAnimationIK(IKContext ik)
        {
            Calls++;
            Set?.Invoke(ik);
        }
    }

    /// <summary>
    /// A figure facing +Z: hips at 1 m with a right leg of two half-metre bones hanging from (0.2, 1, 0),
    /// spine → chest → head with the head at 1.6 m. No clip animates them, so each frame starts from rest.
    /// </summary>
    private sealed class Figure
    {
        public readonly AnimatedModel Model = new();
        public readonly Transform Upper, Lower, Foot, Spine, Chest, Head, UpperArm, LowerArm, Hand;
        public readonly Goals Goals;

        /// <summary>
        /// Positions are offsets from the parent and no bone is rotated, so world heights add up:
        /// the foot rests at (0.2, 0, 0), the head at 1 + 0.1 + 0.25 + 0.25 = 1.6 and the hand at
        /// (0.25, 1.05, 0). The expected values in the tests rely on these sums.
        /// </summary>
        public Figure()
        {
            var w = Model.World;
            var root = Model.Root.Transform;
            var hips = w.CreateObject("Hips", root).Transform;
            hips.LocalPosition = new Vector3(0, 1, 0);
            Upper = Child("UpperLeg", hips, new Vector3(0.2f, 0, 0));
            Lower = Child("LowerLeg", Upper, new Vector3(0, -0.5f, 0));
            Foot = Child("Foot", Lower, new Vector3(0, -0.5f, 0));
            Spine = Child("Spine", hips, new Vector3(0, 0.1f, 0));
            Chest = Child("Chest", Spine, new Vector3(0, 0.25f, 0));
            Head = Child("Head", Chest, new Vector3(0, 0.25f, 0));
            // A right arm of two quarter-metre bones hanging from (0.25, 1.55, 0).
            UpperArm = Child("UpperArm", Chest, new Vector3(0.25f, 0.2f, 0));
            LowerArm = Child("LowerArm", UpperArm, new Vector3(0, -0.25f, 0));
            Hand = Child("Hand", LowerArm, new Vector3(0, -0.25f, 0));

            var c = Model.Controller;
            c.SetBone(HumanoidBone.Hips, hips);
            c.SetBone(HumanoidBone.RightUpperLeg, Upper);
            c.SetBone(HumanoidBone.RightLowerLeg, Lower);
            c.SetBone(HumanoidBone.RightFoot, Foot);
            c.SetBone(HumanoidBone.Spine, Spine);
            c.SetBone(HumanoidBone.Chest, Chest);
            c.SetBone(HumanoidBone.Head, Head);
            c.SetBone(HumanoidBone.RightUpperArm, UpperArm);
            c.SetBone(HumanoidBone.RightLowerArm, LowerArm);
            c.SetBone(HumanoidBone.RightHand, Hand);
            c.Graph = new AnimationGraph.Builder("Still").State("Still", null).Build();
            Goals = Model.Root.AddComponent<Goals>();

            Transform Child(string name, Transform parent, Vector3 at)
            {
                var t = w.CreateObject(name, parent).Transform;
                t.LocalPosition = at;
                return t;
            }
        }

        /// <summary>
        /// Replaces the whole callback, so a second call overrides the earlier goal and weight from
        /// the next frame on.
        /// </summary>
        public void Reach(Vector3 goal, float weight = 1f) => Goals.Set = ik =>
        {
            ik.SetGoalPosition(IKGoal.RightFoot, goal);
            ik.SetGoalPositionWeight(IKGoal.RightFoot, weight);
        };
    }

    /// <summary>
    /// The leg hangs from (0.2, 1, 0) and is 1 m long. The goals lie about 0.70, 0.73, 0.41 and
    /// 0.81 m from there, so each can be reached with a bent knee.
    /// </summary>
    public static TheoryData<Vector3> ReachableGoals => new()
    {
        new Vector3(0.2f, 0.3f, 0f),      // straight below, closer than the leg is long
        new Vector3(0.5f, 0.4f, 0.3f),
        new Vector3(0.2f, 0.9f, 0.4f),    // folded up in front
        new Vector3(-0.3f, 0.5f, -0.4f),
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void ALimbReachesAGoalWithinItsLength(Vector3 goal)
    {
        var f = new Figure();
        f.Reach(goal);
        f.Model.Frames(3);

        Approx.Equal(goal, f.Foot.Position, 1e-3f);
        // The bones keep their lengths.
        Assert.Equal(0.5f, Vector3.Distance(f.Upper.Position, f.Lower.Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(f.Lower.Position, f.Foot.Position), 4);
    }

    [Fact]
    public void AStraightLegBendsItsKneeForward()
    {
        var f = new Figure();
        // Hip, knee, foot and goal are all on one vertical line, so the pose itself gives no
        // direction to bend in. With 0.7 m between hip and foot, the knee should stand about
        // sqrt(0.25 - 0.1225) = 0.36 m off that line, well over the limit tested.
        f.Reach(new Vector3(0.2f, 0.3f, 0f));
        f.Model.Frames(1);
        Assert.True(f.Lower.Position.Z > 0.1f, $"knee at {f.Lower.Position}");
    }

    /// <summary>
    /// The foot ends 1 m from the hip at (0.2, 1, 0) in the goal's direction: straight down gives
    /// (0.2, 0, 0), straight to the side gives (1.2, 1, 0).
    /// </summary>
    [Theory]
    [InlineData(0.2f, -3f, 0f, 0.2f, 0f, 0f)]
    [InlineData(3.2f, 1f, 0f, 1.2f, 1f, 0f)]
    public void AGoalOutOfReachStretchesTheLimbStraightTowardIt(float gx, float gy, float gz, float ex, float ey, float ez)
    {
        var f = new Figure();
        f.Reach(new Vector3(gx, gy, gz));
        f.Model.Frames(2);
        Approx.Equal(new Vector3(ex, ey, ez), f.Foot.Position, 1e-3f);
    }

    [Fact]
    public void WeightsBlendBetweenThePoseAndTheGoalAndHoldFrameAfterFrame()
    {
        var f = new Figure();
        var goal = new Vector3(0.2f, 0.4f, 0.3f);
        f.Reach(goal, weight: 0.5f);
        // Half weight puts the foot at (0.2, 0.2, 0.15). Five frames must give the same result as
        // one; blending from the previous frame's result would creep toward the goal.
        f.Model.Frames(5);
        Approx.Equal(Vector3.Lerp(new Vector3(0.2f, 0, 0), goal, 0.5f), f.Foot.Position, 1e-3f);

        f.Reach(goal, weight: 0f);
        f.Model.Frames(1);
        Approx.Equal(new Vector3(0.2f, 0, 0), f.Foot.Position, 1e-5f);
        // Five frames plus one: the hook is called at weight 0 as well.
        Assert.Equal(6, f.Goals.Calls);
    }

    /// <summary>
    /// The arm is 0.5 m long and hangs from (0.25, 1.55, 0). The two grips are about 0.40 and 0.47
    /// m away, the far goal about 1.5 m.
    /// </summary>
    public static TheoryData<Vector3, float, bool> HandGoals => new()
    {
        // goal, weight, in reach
        { new Vector3(0.25f, 1.35f, 0.35f), 1f, true },    // a grip in front of the chest
        { new Vector3(0.05f, 1.25f, 0.3f), 1f, true },     // across toward the middle
        { new Vector3(0.25f, 1.4f, 1.5f), 1f, false },     // far out in front: the arm points at it, straight
        { new Vector3(0.25f, 1.35f, 0.35f), 0f, true },    // no weight: the pose stays
    };

    [Theory]
    [MemberData(nameof(HandGoals))]
    public void AHandReachesAGripWithItsElbowBackAndDownOrPointsAtOneOutOfReach(Vector3 goal, float weight, bool inReach)
    {
        var f = new Figure();
        f.Goals.Set = ik =>
        {
            ik.SetGoalPosition(IKGoal.RightHand, goal);
            ik.SetGoalPositionWeight(IKGoal.RightHand, weight);
        };
        f.Model.Frames(3);

        var shoulder = f.UpperArm.Position;
        if (weight == 0f)
        {
            Approx.Equal(new Vector3(0.25f, 1.05f, 0f), f.Hand.Position, 1e-5f);
            return;
        }
        Assert.Equal(0.25f, Vector3.Distance(shoulder, f.LowerArm.Position), 4);
        Assert.Equal(0.25f, Vector3.Distance(f.LowerArm.Position, f.Hand.Position), 4);
        if (!inReach)
        {
            // A stretched arm ends at its full length of 0.5 m along the line from shoulder to
            // goal.
            Approx.Equal(shoulder + 0.5f * Vector3.Normalize(goal - shoulder), f.Hand.Position, 2e-3f);
            return;
        }
        Approx.Equal(goal, f.Hand.Position, 1e-3f);
        // The elbow leaves the shoulder-to-hand line backward and downward, out of the way of what is held.
        var line = Vector3.Normalize(goal - shoulder);
        var elbow = f.LowerArm.Position - shoulder;
        // Subtracting the part along the line leaves the elbow's sideways offset. Its dot product
        // with a mostly backward, slightly downward vector has to be clearly positive.
        var off = elbow - Vector3.Dot(elbow, line) * line;
        Assert.True(Vector3.Dot(off, -Vector3.UnitZ - 0.25f * Vector3.UnitY) > 0.05f, $"elbow at {f.LowerArm.Position}");
    }

    [Fact]
    public void ARotationGoalTurnsTheEndBone()
    {
        var f = new Figure();
        var turn = Rotations.Euler(0, 40, 0);
        f.Goals.Set = ik =>
        {
            ik.SetGoalRotation(IKGoal.RightFoot, turn);
            ik.SetGoalRotationWeight(IKGoal.RightFoot, 1f);
        };
        f.Model.Frames(2);
        Approx.SameRotation(turn, f.Foot.Rotation, 0.01f);
        // No position weight was set, so the rotation goal must not move the foot from its rest
        // position.
        Approx.Equal(new Vector3(0.2f, 0, 0), f.Foot.Position, 1e-5f);
    }

    [Fact]
    public void GoalsSetOutsideTheHookPersistUntilChanged()
    {
        var f = new Figure();
        var goal = new Vector3(0.4f, 0.5f, 0.2f);
        // The callback stays null here, so the goal comes from this single call and has to last
        // through all three frames.
        f.Model.Controller.IK.SetGoalPosition(IKGoal.RightFoot, goal);
        f.Model.Controller.IK.SetGoalPositionWeight(IKGoal.RightFoot, 1f);
        f.Model.Frames(3);
        Approx.Equal(goal, f.Foot.Position, 1e-3f);
    }

    /// <summary>
    /// Angles are measured from +Z at the head, (0, 1.6, 0). The second target lies along (-2, 1,
    /// 2), of length 3, so its angle is acos(2/3) = 48.19 degrees. The last one is 135 degrees away
    /// and stops at the clamp.
    /// </summary>
    public static TheoryData<Vector3, float, float> LookTargets => new()
    {
        // target, weight, expected angle of the head from straight ahead
        { new Vector3(3, 1.6f, 3), 1f, 45f },
        { new Vector3(-2, 2.6f, 2), 1f, 48.1897f },
        { new Vector3(3, 1.6f, 3), 0.5f, 22.5f },
        { new Vector3(3, 1.6f, 3), 0f, 0f },
        { new Vector3(3, 1.6f, -3), 1f, 70f },   // behind: clamped to 70°
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void TheHeadTurnsTowardTheTargetByTheWeightWithinItsClamp(Vector3 target, float weight, float expectedDegrees)
    {
        var f = new Figure();
        f.Goals.Set = ik =>
        {
            ik.SetLookAtPosition(target);
            ik.SetLookAtWeight(weight, clampDegrees: 70f);
        };
        f.Model.Frames(4);   // repeated frames must not pile the turn up

        var toTarget = Vector3.Normalize(target - f.Head.Position);
        float turned = Angle(Vector3.UnitZ, f.Head.Forward);
        Assert.Equal(expectedDegrees, turned, 0.05f);
        // The head points exactly at the target only at full weight and inside the clamp; the
        // other rows are covered by the angle alone.
        if (weight == 1f && expectedDegrees < 70f) Assert.True(Angle(toTarget, f.Head.Forward) < 0.05f);
        // The head turns in the target's direction.
        Assert.True(weight == 0f || Vector3.Dot(f.Head.Forward - Vector3.UnitZ, toTarget - Vector3.UnitZ) > 0f);
        // Body weight is not passed in this test, and the head staying in place shows that spine
        // and chest did not tilt.
        Approx.Equal(new Vector3(0, 1.6f, 0), f.Head.Position, 1e-4f);
    }

    [Fact]
    public void ABodyWeightSharesTheTurnWithSpineAndChest()
    {
        var f = new Figure();
        // The target is so far off that its direction is close to 45 degrees from each joint,
        // despite their different heights.
        var target = new Vector3(100, 1.6f, 100);
        f.Goals.Set = ik =>
        {
            ik.SetLookAtPosition(target);
            ik.SetLookAtWeight(1f, bodyWeight: 0.5f, headWeight: 1f);
        };
        f.Model.Frames(2);

        // Half of the 45° turn goes to the body, split evenly; the head makes up the rest.
        Assert.Equal(11.25f, Angle(Vector3.UnitZ, f.Spine.Forward), 0.2f);
        // Forward is a world direction, so the chest shows the spine's 11.25 degrees plus its own
        // 11.25.
        Assert.Equal(22.5f, Angle(Vector3.UnitZ, f.Chest.Forward), 0.2f);
        Assert.True(Angle(Vector3.Normalize(target - f.Head.Position), f.Head.Forward) < 0.1f);
    }

    /// <summary>
    /// Gives an unsigned angle from 0 to 180 degrees. The clamp matters because rounding can push
    /// the dot product of two unit vectors just past 1, where Acos returns NaN.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Rotations.Rad2Deg;
}
