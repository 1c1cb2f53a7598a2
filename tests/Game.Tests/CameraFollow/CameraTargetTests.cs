/*
 * Checks when and how a follower copies its target's pose, and that player, follower and camera
 * rig settle within one frame. The single-follower tests share a Fixture that places target and
 * follower apart and adds a Probe, ordered like a camera rig, to record what a later per-frame
 * hook sees. The last theory builds its own world with a walking player, a follower and a virtual
 * camera, creating them in different orders. It then compares the three positions after each step.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.CameraFollow;

public class CameraTargetTests
{
    /// <summary>Writes down where the follower is when its own per-frame hook runs (ordered after the follower, as a camera rig is).</summary>
    [FrameOrder(FrameOrderAttribute.Camera)]
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Has to be set before the world is stepped, since the hook reads it without a null check.
        /// </summary>
        public Transform? Watched;
        /// <summary>
        /// The initial zero matches neither Start nor Goal, so a probe that never ran cannot pass
        /// for one that saw the follower.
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

    /// <summary>Moves its object one metre along X in every per-frame update, as the player will.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Steps of exactly 1 keep the floats exact, so positions can be compared without a
        /// tolerance.
        /// </summary>
        protected override void OnFrame() => Transform.Position += Vector3.UnitX;
    }

    /// <summary>
    /// These two values duplicate the positions given in the Fixture constructor, so a change there
    /// must be repeated here.
    /// </summary>
    private static readonly Vector3 Start = new(-5f, -6f, -7f);
    private static readonly Vector3 Goal = new(1f, 2f, 3f);

    [Fact]
    public void AfterFrameFollowsOnceEveryPerFrameUpdateHasRun()
    {
        using var f = new Fixture(CameraUpdateMethod.AfterFrame);
        f.Test.Step();
        // The probe is ordered after the follower, so a move made in the follower's per-frame hook
        // would already be visible here. Seeing Start proves the move came later in the step.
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
        // The first 0.01 s is not enough for a physics step; the second frame reaches 0.02 s and
        // triggers one.
        f.Test.Step(1, 0.01f);
        Assert.Equal(Start, f.Follower.Transform.Position);
        f.Test.Step(1, 0.01f);
        Assert.Equal(Goal, f.Follower.Transform.Position);
        // Since the probe saw the goal in the frame in which the follower moved, the physics step
        // ran before the per-frame hooks.
        Assert.Equal(Goal, f.Probe.SeenInFrame);
    }

    [Fact]
    public void AChangeOfMomentTakesEffectFromTheNextFrame()
    {
        using var f = new Fixture(CameraUpdateMethod.PhysicsStep);
        f.Follower.SetCameraUpdateMethod(CameraUpdateMethod.AfterFrame);
        // No physics step falls in this first 0.01 s, so the follower can reach the goal only
        // through the method just set.
        f.Test.Step(1, 0.01f);
        Assert.Equal(Goal, f.Follower.Transform.Position);

        f.Follower.SetCameraUpdateMethod(CameraUpdateMethod.PhysicsStep);
        f.Target.Position = new Vector3(9f, 9f, 9f);
        // The accumulated time is 0.015 s, short of a physics step. The follower ignores the moved
        // target, so the after-frame follow is off, and the longer 0.02 s frame then brings the
        // physics step.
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
        // Moves the follower at once, without a step, which isolates the axis locks from the
        // update method. A locked axis keeps its value from Start, an unlocked one takes the value
        // from Goal.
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
        // For unit quaternions the dot product is the cosine of half the angle between them;
        // 0.99999 corresponds to about half a degree.
        Assert.True(Quaternion.Dot(rotation, f.Follower.Transform.Rotation) > 0.99999f);

        f.Follower.FollowRotation = false;
        // Had the follower kept copying, its rotation would now be identity and the dot product
        // about 0.83, well under the limit.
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
        // Because keepWorld is false, the target does not hold on to its former world position.
        // Its local (0, 1, 0) and the parent's (10, 0, 0) add up to the expected (10, 1, 0).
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
        // Destroy does not stop the follow immediately: the next step still takes the follower to
        // the goal. After that step the old transform can be moved without any effect on the
        // follower.
        f.Test.World.Destroy(f.Target.SceneObject);
        f.Test.Step();
        Assert.Equal(Goal, f.Follower.Transform.Position);
        f.Target.Position = new Vector3(50f, 50f, 50f);
        f.Test.Step();
        Assert.Equal(Goal, f.Follower.Transform.Position);
    }

    /// <summary>
    /// Whatever order the objects are made in (a scene file's order), the player moves, then the camera
    /// target follows it, then the rig places the camera: all in the same frame, with no lag.
    /// </summary>
    [Theory]
    [InlineData("rig target player", CameraUpdateMethod.AfterFrame)]
    [InlineData("rig target player", CameraUpdateMethod.EveryFrame)]
    [InlineData("target rig player", CameraUpdateMethod.EveryFrame)]
    [InlineData("player rig target", CameraUpdateMethod.AfterFrame)]
    [InlineData("player target rig", CameraUpdateMethod.EveryFrame)]
    public void TheRigPlacesTheCameraWhereTheTargetGotToThisFrame(string made, CameraUpdateMethod method)
    {
        using var test = new GameTestWorld();
        var world = test.World;
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        // The rig below is never handed this camera, so the main flag is the only link this test
        // sets up between them.
        camera.IsMain = true;
        var offset = new Vector3(0f, 22f, -16f);
        VirtualCamera? rig = null;
        CameraTarget? target = null;
        Transform? player = null;
        // The row must name each of the three objects, because the code below uses them without
        // null checks, and a misspelt word would be skipped silently.
        foreach (var name in made.Split(' '))
        {
            switch (name)
            {
                case "rig": rig = world.CreateObject("Camera Rig").AddComponent<VirtualCamera>(); break;
                case "target": target = world.CreateObject("Camera Target").AddComponent<CameraTarget>(); break;
                case "player": player = world.CreateObject("Player").AddComponent<Walker>().Transform; break;
            }
        }
        // References are wired only after the loop, since in some rows the rig exists before the
        // target, or the target before the player.
        rig!.Follow = target!.Transform;
        rig.FollowOffset = offset;
        // Zero damping makes the rig place the camera exactly at the offset, so any remaining
        // difference would be a lag between the objects.
        rig.SetDamping(0f);
        target.UpdateMethod = method;
        target.Target = player;

        // In frame 2 the player and target must be at (2, 0, 0) and the camera at (2, 22, -16). A
        // follower or rig running too early would be one metre behind on X, and checking several
        // frames covers more than the first placement.
        for (int frame = 1; frame <= 3; frame++)
        {
            test.Step();
            var expected = new Vector3(frame, 0f, 0f);
            Assert.Equal(expected, player!.Position);
            Assert.Equal(expected, target.Transform.Position);
            Assert.Equal(expected + offset, camera.Transform.Position);
        }
    }
}
