/*
 * Runs a follower component in a small test world and checks at which moment of a frame it copies
 * its target's position, and which parts of the pose it copies. Each test builds a fresh Fixture
 * with the update method it needs, steps the world and reads the follower's transform. A Probe
 * records where the follower was during the per-frame update, which tells a move made in that
 * update from one made after it. Disposing the fixture disposes its world.
 */
using System.Numerics;
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.CameraFollow;

public class CameraTargetTests
{
    /// <summary>Writes down where the follower is when its own per-frame hook runs (it is created after the follower).</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first step, because the hook dereferences it without a null
        /// check.
        /// </summary>
        public Transform? Watched;
        /// <summary>
        /// Starts as zero, which is neither Start nor Goal, so a probe whose hook never ran fails
        /// the comparisons.
        /// </summary>
        public Vector3 SeenInFrame;
        protected override void OnFrame() => SeenInFrame = Watched!.Position;
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture(CameraUpdateMethod method)
        {
            Test = new GameTestWorld();
            Target = Test.World.CreateObject("Player").Transform;
            Target.Position = new Vector3(1f, 2f, 3f);
            Follower = Test.World.CreateObject("CameraTarget").AddComponent<CameraTarget>();
            Follower.Transform.Position = new Vector3(-5f, -6f, -7f);
            Follower.UpdateMethod = method;
            Follower.Target = Target;
            Probe = Test.World.CreateObject("Probe").AddComponent<Probe>();
            Probe.Watched = Follower.Transform;
        }

        public GameTestWorld Test { get; }
        public Transform Target { get; }
        public CameraTarget Follower { get; }
        public Probe Probe { get; }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// Start and Goal repeat the positions set in the Fixture constructor and must change together
    /// with them. They differ on every axis, so a single wrongly copied coordinate shows up.
    /// </summary>
    private static readonly Vector3 Start = new(-5f, -6f, -7f);
    private static readonly Vector3 Goal = new(1f, 2f, 3f);

    [Fact]
    public void AfterFrameFollowsOnceEveryPerFrameUpdateHasRun()
    {
        using var f = new Fixture(CameraUpdateMethod.AfterFrame);
        f.Test.Step();
        // The probe still sees the old position although the follower ends the same step at the
        // goal, so the move came after the per-frame hooks.
        Assert.Equal(Start, f.Probe.SeenInFrame);
        Assert.Equal(Goal, f.Follower.Transform.Position);
    }

    [Fact]
    public void EveryFrameFollowsInThePerFrameUpdate()
    {
        using var f = new Fixture(CameraUpdateMethod.EveryFrame);
        f.Test.Step();
        Assert.Equal(Goal, f.Probe.SeenInFrame);
    }

    [Fact]
    public void PhysicsStepFollowsOnlyInPhysicsSteps()
    {
        using var f = new Fixture(CameraUpdateMethod.PhysicsStep);
        // One frame of 0.01 s completes no physics step; the second, bringing the total to 0.02 s,
        // does.
        f.Test.Step(1, 0.01f);
        Assert.Equal(Start, f.Follower.Transform.Position);
        f.Test.Step(1, 0.01f);
        Assert.Equal(Goal, f.Follower.Transform.Position);
        // The probe saw the goal within that same frame, so physics steps run ahead of the
        // per-frame hooks.
        Assert.Equal(Goal, f.Probe.SeenInFrame);
    }

    [Fact]
    public void AChangeOfMomentTakesEffectFromTheNextFrame()
    {
        using var f = new Fixture(CameraUpdateMethod.PhysicsStep);
        f.Follower.SetCameraUpdateMethod(CameraUpdateMethod.AfterFrame);
        // A first frame of 0.01 s is too short for a physics step, so reaching the goal here can
        // only come from the newly set method.
        f.Test.Step(1, 0.01f);
        Assert.Equal(Goal, f.Follower.Transform.Position);

        f.Follower.SetCameraUpdateMethod(CameraUpdateMethod.PhysicsStep);
        f.Target.Position = new Vector3(9f, 9f, 9f);
        // Together with the earlier 0.01 s this makes 0.015 s, still no physics step, so the
        // follower stays put although the target has moved. That shows the after-frame follow has
        // stopped.
        f.Test.Step(1, 0.005f);
        Assert.Equal(Goal, f.Follower.Transform.Position);
        f.Test.Step(1, 0.02f);
        Assert.Equal(new Vector3(9f, 9f, 9f), f.Follower.Transform.Position);
    }

    [Theory]
    [InlineData(false, false, false, 1f, 2f, 3f)]
    [InlineData(true, false, false, -5f, 2f, 3f)]
    [InlineData(false, true, false, 1f, -6f, 3f)]
    [InlineData(false, false, true, 1f, 2f, -7f)]
    [InlineData(false, true, true, 1f, -6f, -7f)]
    [InlineData(true, true, true, -5f, -6f, -7f)]
    public void ALockedAxisKeepsTheFollowersOwnCoordinate(bool x, bool y, bool z, float ex, float ey, float ez)
    {
        using var f = new Fixture(CameraUpdateMethod.AfterFrame);
        f.Follower.SetLockAxis(x, y, z);
        // Called directly, without stepping the world, so the result depends on the axis locks
        // alone and not on the update method.
        f.Follower.UpdatePosition();
        Assert.Equal(new Vector3(ex, ey, ez), f.Follower.Transform.Position);
    }

    [Fact]
    public void WithEveryAxisLockedTheRotationIsStillFollowed()
    {
        using var f = new Fixture(CameraUpdateMethod.AfterFrame);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        f.Target.Rotation = rotation;
        f.Follower.SetLockAxis(true, true, true);
        f.Follower.FollowRotation = true;
        f.Test.Step();
        Assert.Equal(Start, f.Follower.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows a difference of roughly half a degree.
        Assert.True(Quaternion.Dot(rotation, f.Follower.Transform.Rotation) > 0.99999f);

        f.Follower.FollowRotation = false;
        // The dot product of the old rotation with identity is cos(0.6), about 0.83, so the last
        // check would fail if the follower still copied the rotation.
        f.Target.Rotation = Quaternion.Identity;
        f.Test.Step();
        Assert.True(Quaternion.Dot(rotation, f.Follower.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void FollowingAParentedTargetUsesItsWorldPosition()
    {
        using var f = new Fixture(CameraUpdateMethod.AfterFrame);
        var parent = f.Test.World.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        // With keepWorld false the old world position is not preserved. The local offset (0, 1, 0)
        // under a parent at x = 10 then gives (10, 1, 0) in the world; copying the local position
        // would give (0, 1, 0).
        f.Target.SetParent(parent, keepWorld: false);
        f.Target.LocalPosition = new Vector3(0f, 1f, 0f);
        f.Test.Step();
        Assert.Equal(new Vector3(10f, 1f, 0f), f.Follower.Transform.Position);
    }

    [Fact]
    public void WithoutATargetNothingMoves()
    {
        using var f = new Fixture(CameraUpdateMethod.EveryFrame);
        f.Follower.Target = null;
        f.Test.Step(3);
        Assert.Equal(Start, f.Follower.Transform.Position);

        // A destroyed target is followed no further.
        f.Follower.Target = f.Target;
        // The target is still followed in the step right after Destroy, which is why the follower
        // reaches the goal once more. From the next step on, moving the old transform has no
        // effect.
        f.Test.World.Destroy(f.Target.SceneObject);
        f.Test.Step();
        Assert.Equal(Goal, f.Follower.Transform.Position);
        f.Target.Position = new Vector3(50f, 50f, 50f);
        f.Test.Step();
        Assert.Equal(Goal, f.Follower.Transform.Position);
    }
}
