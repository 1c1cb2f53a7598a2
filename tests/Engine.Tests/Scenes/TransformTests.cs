/*
 * Checks the transform hierarchy: conversion between local and world space, reparenting, aiming,
 * turning and child order. The conversion and reparenting tests take their poses from Chains and
 * build a parent, child and leaf with Chain, so that errors which cancel out at a single level
 * still show. The expected values fix the axis convention: +Z is forward, +Y is up, and +X is
 * right. Results that pass through several multiplications are compared with a tolerance, while
 * values that must stay untouched are compared exactly.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class TransformTests
{
    private readonly World _world = new TestWorld().World;

    /// <summary>Local poses of a three-level chain: parent, child, grandchild.</summary>
    public static TheoryData<Vector3, Vector3, Vector3> Chains => new()
    {
        { new(0, 0, 0), new(0, 0, 0), new(1, 1, 1) },
        { new(0, 90, 0), new(0, 0, 0), new(2, 2, 2) },
        { new(30, 45, 60), new(10, 200, 350), new(1, 2, 3) },
        { new(90, 10, 0), new(270, 0, 45), new(0.5f, 4, 1) },
    };

    /// <summary>
    /// The scale applies to the parent only; the child has a fixed uniform scale of 1.5. With no
    /// turns and a scale of 1, the leaf lies at (3, -2, 5) + (-1, 4, 0.5) + 1.5 × (0.25, 0, 2) =
    /// (2.375, 2, 8.5).
    /// </summary>
    private (Transform Parent, Transform Child, Transform Leaf) Chain(Vector3 euler, Vector3 childEuler, Vector3 scale)
    {
        var parent = _world.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(3, -2, 5);
        parent.LocalEuler = euler;
        parent.LocalScale = scale;
        var child = _world.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(-1, 4, 0.5f);
        child.LocalEuler = childEuler;
        child.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var leaf = _world.CreateObject("leaf", child).Transform;
        leaf.LocalPosition = new Vector3(0.25f, 0, 2);
        return (parent, child, leaf);
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void PointsRoundTripBetweenLocalAndWorldSpace(Vector3 euler, Vector3 childEuler, Vector3 scale)
    {
        var (_, _, leaf) = Chain(euler, childEuler, scale);
        var matrix = leaf.LocalToWorld;

        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7, 0.5f, 11) })
        {
            var world = leaf.ToWorldPoint(p);
            // Checks the point conversion against the matrix as an independent route, then
            // converts back to test the inverse.
            Approx.Equal(Vector3.Transform(p, matrix), world, 1e-3f);
            Approx.Equal(p, leaf.ToLocalPoint(world), 1e-3f);
        }
        Approx.Equal(leaf.ToWorldPoint(Vector3.Zero), leaf.Position, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void WorldPoseSetUnderAParentReadsBack(Vector3 euler, Vector3 childEuler, Vector3 scale)
    {
        var (_, child, leaf) = Chain(euler, childEuler, scale);
        var rotation = Rotations.Euler(12, 34, 56);

        // Position is set before rotation, so the first check below also shows that turning the
        // leaf leaves its place alone.
        leaf.Position = new Vector3(9, 8, 7);
        leaf.Rotation = rotation;

        Approx.Equal(new Vector3(9, 8, 7), leaf.Position, 1e-3f);
        Approx.SameRotation(rotation, leaf.Rotation);
        // The stored local position must be the world point seen from the direct parent, with its
        // turn and scale undone.
        Approx.Equal(child.ToLocalPoint(new Vector3(9, 8, 7)), leaf.LocalPosition, 1e-3f);
        Approx.Equal(Vector3.Transform(Vector3.UnitZ, rotation), leaf.Forward);
    }

    /// <summary>
    /// Moves one leaf under another parent, then to the root, then back under the first parent,
    /// where this time it keeps its local values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOne(Vector3 euler, Vector3 childEuler, Vector3 scale)
    {
        var (parent, child, leaf) = Chain(euler, childEuler, scale);
        var other = _world.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(-4, 1, 2);
        other.LocalEuler = new Vector3(0, 30, 15);
        other.LocalScale = new Vector3(2, 2, 2);
        var position = leaf.Position;
        var rotation = leaf.Rotation;
        // A point one unit ahead depends on scale as well as position and rotation, so it also
        // tests whether the world size is kept.
        var pointAhead = leaf.ToWorldPoint(Vector3.UnitZ);

        leaf.SetParent(other, keepWorld: true);
        Approx.Equal(position, leaf.Position, 1e-3f);
        Approx.SameRotation(rotation, leaf.Rotation);
        // Under an uneven scale, turned children are sheared, which position, rotation and scale
        // cannot express together, so the point ahead is compared only for even scales.
        if (scale.X == scale.Y && scale.Y == scale.Z)
            Approx.Equal(pointAhead, leaf.ToWorldPoint(Vector3.UnitZ), 1e-3f);

        leaf.SetParent(null, keepWorld: true);
        Approx.Equal(position, leaf.Position, 1e-3f);
        Approx.SameRotation(rotation, leaf.Rotation);
        Assert.Contains(leaf.SceneObject, leaf.SceneObject.Scene!.Roots);

        var local = leaf.LocalPosition;
        var localRotation = leaf.LocalRotation;
        leaf.SetParent(parent, keepWorld: false);
        // Exact equality is right here: with keepWorld false the local values are not recomputed.
        Assert.Equal(local, leaf.LocalPosition);
        Assert.Equal(localRotation, leaf.LocalRotation);
        Assert.Equal(parent.ToWorldPoint(local), leaf.Position);
        Assert.Same(parent, leaf.Parent);
        // The returning leaf joins after the child that was there before.
        Assert.Equal([child, leaf], parent.Children);
    }

    /// <summary>
    /// Includes targets straight above and below, where the direction is parallel to world up and
    /// cannot settle the sideways axis, and one a hair off vertical.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, 4, -5)]
    [InlineData(0, 10, 0)]
    [InlineData(0, -10, 0)]
    [InlineData(0.001f, -10, 0)]
    public void LookAtPointsForwardAtTheTarget(float x, float y, float z)
    {
        // The turned parent makes sure LookAt sets the world rotation; writing the result as a
        // local one would miss the target.
        var parent = _world.CreateObject("parent").Transform;
        parent.LocalEuler = new Vector3(20, 70, 5);
        var t = _world.CreateObject("t", parent).Transform;
        t.Position = new Vector3(1, 2, 3);
        var target = t.Position + new Vector3(x, y, z);

        t.LookAt(target);

        Approx.Equal(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(t.Forward, t.Up)) < 1e-4f);
        Approx.Equal(Vector3.Cross(t.Up, t.Forward), t.Right); // left-handed: right = up × forward
        // Near the vertical no upright, level pose is defined, so those cases skip this part. The
        // offset (-3, 4, -5) has a normalised Y of about 0.57 and is checked.
        if (MathF.Abs(Vector3.Normalize(new Vector3(x, y, z)).Y) < 0.99f)
        {
            Assert.True(t.Up.Y > 0f, $"up {t.Up} leans down");
            Assert.True(MathF.Abs(t.Right.Y) < 1e-4f, $"right {t.Right} is not level");
        }
    }

    /// <summary>
    /// The direction to the target has zero length and cannot be normalised, so the rotation must
    /// be left exactly as it was.
    /// </summary>
    [Fact]
    public void LookingAtOwnPositionChangesNothing()
    {
        var t = _world.CreateObject("t").Transform;
        t.LocalEuler = new Vector3(10, 20, 30);
        var before = t.Rotation;

        t.LookAt(t.Position);

        Assert.Equal(before, t.Rotation);
    }

    /// <summary>
    /// Fixes the sense of positive yaw: 90 degrees takes forward from +Z to +X, and right from +X
    /// to -Z.
    /// </summary>
    [Fact]
    public void AQuarterTurnAboutUpFacesRight()
    {
        var t = _world.CreateObject("t").Transform;
        t.LocalEuler = new Vector3(0, 90, 0);

        Approx.Equal(Vector3.UnitX, t.Forward);
        Approx.Equal(-Vector3.UnitZ, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void RotateTurnsAboutLocalOrWorldAxes()
    {
        var local = _world.CreateObject("local").Transform;
        var world = _world.CreateObject("world").Transform;
        // Pitching by 90 degrees parts the two kinds of axis: forward becomes -Y and the object's
        // own up becomes +Z, so the same yaw gives different results.
        local.LocalEuler = world.LocalEuler = new Vector3(90, 0, 0); // facing down

        local.Rotate(new Vector3(0, 90, 0));                    // about its own up, which now points along +Z
        world.Rotate(new Vector3(0, 90, 0), inWorldSpace: true); // about world up, which its forward lies along
        Approx.Equal(Vector3.UnitX, local.Forward);
        Approx.Equal(Vector3.UnitZ, local.Up);
        Approx.Equal(-Vector3.UnitY, world.Forward);
        Approx.Equal(Vector3.UnitX, world.Up);
    }

    [Fact]
    public void DenormalisedRotationsAreNormalisedAndTinyOnesBecomeIdentity()
    {
        var t = _world.CreateObject("t").Transform;

        // The length is about 2.83; normalised, this is (0, 0.707, 0, 0.707), a quarter turn about
        // up.
        t.LocalRotation = new Quaternion(0, 2, 0, 2);
        Assert.Equal(1f, t.LocalRotation.Length(), 5);
        Approx.Equal(Vector3.UnitX, t.Forward);

        // Too short to trust its direction: plain normalising would blow it up into a half turn
        // about Y, so identity is used instead.
        t.LocalRotation = new Quaternion(0, 1e-7f, 0, 0);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    [Fact]
    public void ChildrenKeepTheirOrder()
    {
        var parent = _world.CreateObject("p").Transform;
        var a = _world.CreateObject("a", parent).Transform;
        var b = _world.CreateObject("b", parent).Transform;
        var c = _world.CreateObject("c", parent).Transform;

        // Leaving and returning does not restore the old place: b goes to the end, giving a, c, b
        // and index 2.
        b.SetParent(null);
        b.SetParent(parent);

        Assert.Equal([a, c, b], parent.Children);
        Assert.Equal(2, b.SiblingIndex);
        Assert.Same(c, parent.Find("c"));
        Assert.Same(parent, c.Root);
        Assert.True(c.IsChildOf(parent));
        Assert.False(parent.IsChildOf(c));
    }
}
