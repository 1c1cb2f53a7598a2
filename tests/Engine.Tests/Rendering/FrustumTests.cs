/*
 * Tests the planes a camera hands out for culling and the Frustum checks that use them.
 * GetFrustumPlanes fills a caller-provided span of PlaneCount planes, which is then passed to
 * TestBounds or ContainsPoint. The planes describe the camera at the moment of the call, so pose
 * and distances have to be set before it. Their normals point into the view, which makes a
 * positive signed distance mean the inner side.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class FrustumTests
{
    // A camera at the origin looking along +Z, 60° vertical, 540 × 960, near 0.3, far 100: at depth 10
    // the view reaches ±5.77 m up and down and ±3.25 m left and right.
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "inside", new Vector3(0f, 0f, 10f), new Vector3(0.5f), true },
        { "behind", new Vector3(0f, 0f, -5f), new Vector3(0.5f), false },
        { "before the near plane", new Vector3(0f, 0f, 0.1f), new Vector3(0.05f), false },
        { "beyond the far plane", new Vector3(0f, 0f, 120f), new Vector3(1f), false },
        { "left", new Vector3(-6f, 0f, 10f), new Vector3(0.5f), false },
        { "right", new Vector3(6f, 0f, 10f), new Vector3(0.5f), false },
        { "above", new Vector3(0f, 8f, 10f), new Vector3(0.5f), false },
        { "below", new Vector3(0f, -8f, 10f), new Vector3(0.5f), false },
        { "across the left plane", new Vector3(-3.25f, 0f, 10f), new Vector3(0.5f), true },
        { "across the top plane", new Vector3(0f, 5.77f, 10f), new Vector3(0.5f), true },
        { "across the near plane", new Vector3(0f, 0f, 0.3f), new Vector3(0.2f), true },
        { "across the far plane", new Vector3(0f, 0f, 100f), new Vector3(2f), true },
        { "around the camera", Vector3.Zero, new Vector3(50f), true },
    };

    /// <summary>
    /// A box counts as visible as soon as part of it reaches into the view, so the rows centred on
    /// a plane expect true. The box around the camera has all its corners out of view and must
    /// still pass, which a test of corners alone would miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void BoundsAreInsideOrCrossingOrOutside(string name, Vector3 center, Vector3 extents, bool expected)
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // The far plane rows at depths 100 and 120 depend on this distance, and it must be set
        // before the planes are taken.
        camera.Far = 100f;
        Span<Plane> planes = stackalloc Plane[Frustum.PlaneCount];
        camera.GetFrustumPlanes(planes);

        // The row's name is passed as the failure message, so a failing case can be told from the
        // others.
        Assert.True(expected == Frustum.TestBounds(planes, new Bounds(center, extents)), name);
    }

    [Fact]
    public void PlanesTurnWithTheCamera()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 15f, -9f);
        // LookAt works out the direction from the current position, so the position has to be
        // assigned first.
        camera.Transform.LookAt(Vector3.Zero);
        Span<Plane> planes = stackalloc Plane[Frustum.PlaneCount];
        camera.GetFrustumPlanes(planes);

        Assert.True(Frustum.TestBounds(planes, new Bounds(Vector3.Zero, new Vector3(0.5f))));
        Assert.True(Frustum.ContainsPoint(planes, Vector3.Zero));
        // Straight ahead of an unturned camera at that spot, but out of this one's view.
        Assert.False(Frustum.TestBounds(planes, new Bounds(new Vector3(0f, 15f, 10f), new Vector3(0.5f))));
    }

    [Fact]
    public void PlaneNormalsPointInwardAndAreUnitLength()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        Span<Plane> planes = stackalloc Plane[Frustum.PlaneCount];
        camera.GetFrustumPlanes(planes);
        var inside = new Vector3(0f, 0f, 10f);

        foreach (var plane in planes)
        {
            Assert.Equal(1f, plane.Normal.Length(), 4);
            // The signed distance of a point to a plane is Dot(normal, point) + D. A point in the
            // middle of the view must give a positive value for each plane.
            Assert.True(Vector3.Dot(plane.Normal, inside) + plane.D > 0f);
        }
        // The near plane faces +Z and passes through z = 0.3, so 0.3 + D = 0 and D is -0.3.
        Assert.Equal(0.3f, -planes[Frustum.Near].D, 4);
        Assert.Equal(new Vector3(0f, 0f, 1f), planes[Frustum.Near].Normal);
    }
}
