/*
 * Checks raycasts, sphere casts and sphere overlaps against shapes whose surfaces can be worked
 * out by hand. Each test fills a new PhysicsArena, so tests share no world and their order does
 * not matter. The theories over Kinds place a shape with Make and take the expected distance from
 * Reach, so those two have to describe the same geometry. The remaining tests cover result order,
 * short buffers, layer and trigger filters, edits between steps, hierarchy scale, bodies and
 * refused arguments. Many query without calling Run first, so they also depend on queries reading
 * the current scene.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// A new kind needs an entry in Make, Reach and Kinds. Both switches end in a discard arm, so a
    /// forgotten kind still compiles: Make would build the tilted box for it and Reach would answer
    /// 0.5. The enum is public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Kind
    {
        Box,
        Sphere,
        CapsuleY,
        CapsuleX,
        TiltedBox,
    }

    /// <summary>
    /// One shape of each kind with a known surface: its centre at <paramref name="at"/>, 1 m across in
    /// the direction the tests approach from (−X) unless said otherwise.
    /// </summary>
    private static Collider Make(PhysicsArena arena, Kind kind, Vector3 at) => kind switch
    {
        // Faces at at.X ± 0.5.
        Kind.Box => arena.Box("box", at, new Vector3(1f, 2f, 2f)),
        Kind.Sphere => arena.Sphere("sphere", at, 0.5f),
        // Upright capsule of radius 0.5, 3 m tall: its side is 0.5 from the axis.
        Kind.CapsuleY => arena.Capsule("capsuleY", at, 0.5f, 3f),
        // Lying along X: its cap is 1.5 from the centre along X.
        Kind.CapsuleX => arena.Capsule("capsuleX", at, 0.5f, 3f, direction: 0),
        // Turned 45° about Y: an edge points toward −X at 0.5·√2 from the centre.
        _ => arena.Box("tilted", at, Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)),
    };

    /// <summary>Distance from the centre to the surface along −X.</summary>
    private static float Reach(Kind kind) => kind switch
    {
        Kind.CapsuleX => 1.5f,
        Kind.TiltedBox => MathF.Sqrt(0.5f),
        _ => 0.5f,
    };

    /// <summary>
    /// MemberData finds this by name, so it has to stay public and static. A kind missing here is
    /// skipped by the theories that use this list.
    /// </summary>
    public static TheoryData<Kind> Kinds => new() { Kind.Box, Kind.Sphere, Kind.CapsuleY, Kind.CapsuleX, Kind.TiltedBox };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Raycast_hits_the_surface_with_its_distance_point_and_outward_normal(Kind kind)
    {
        var arena = new PhysicsArena();
        // The shape's centre has the same Y and Z as the ray's origin, so the ray runs through the
        // centre and Reach applies exactly.
        var at = new Vector3(10f, 1f, 0f);
        var shape = Make(arena, kind, at);
        var origin = new Vector3(0f, 1f, 0f);

        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out var hit));
        Assert.Same(shape, hit.Collider);
        // Make adds a collider without a rigid body, so there is no body to name.
        Assert.Null(hit.Body);
        // Box, sphere and upright capsule give 9.5, the lying capsule 8.5, and the tilted box 10 −
        // 0.707 = 9.293.
        float expected = 10f - Reach(kind);
        Assert.Equal(expected, hit.Distance, 3);
        Approx.Equal(new Vector3(expected, 1f, 0f), hit.Point, 1e-3f);
        // The tilted box is met on an edge, where either adjoining face may supply the normal.
        // Both faces lean 45° from −X, a dot product of about 0.707, so that kind has only the
        // looser check that follows.
        if (kind != Kind.TiltedBox) Approx.Equal(-Vector3.UnitX, hit.Normal, 1e-3f);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.5f, $"normal {hit.Normal}");

        // Too short, pointing away, or aimed past: no hit.
        Assert.False(arena.Physics.Raycast(origin, Vector3.UnitX, out _, expected - 0.01f));
        // The same origin turned round: the shape now lies behind the ray, so the line through it
        // must not count.
        Assert.False(arena.Physics.Raycast(origin, -Vector3.UnitX, out _));
        // The deepest shape in Z is the box with a half-size of 1, so a ray shifted by 2.01 clears
        // every kind.
        Assert.False(arena.Physics.Raycast(origin + new Vector3(0f, 0f, 2.01f), Vector3.UnitX, out _));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_starting_inside_a_shape_does_not_report_it_but_the_reverse_ray_does(Kind kind)
    {
        var arena = new PhysicsArena();
        // Centred on the origin, so the first ray starts at the very middle of the shape.
        var shape = Make(arena, kind, Vector3.Zero);
        var outside = new Vector3(-5f, 0f, 0f);

        // The length of 10 goes far beyond the surface, at most 1.5 away, so a miss means the exit
        // side is ignored and not that the ray was too short.
        Assert.False(arena.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out _, 10f));
        Assert.True(arena.Physics.Raycast(outside, Vector3.UnitX, out var hit, 10f));
        Assert.Same(shape, hit.Collider);
        // From x = −5 the lying capsule is met after 5 − 1.5 = 3.5, the plain box after 4.5.
        Assert.Equal(5f - Reach(kind), hit.Distance, 3);
    }

    [Theory]
    // Near the box's corner: the bounding boxes meet, the shapes do not.
    [InlineData(Kind.Box, 0.9f, 1.4f, 0.45f, false)]
    [InlineData(Kind.Box, 0.9f, 1.4f, 0.8f, true)]
    [InlineData(Kind.Sphere, 0.6f, 0.6f, 0.3f, false)]
    [InlineData(Kind.Sphere, 0.6f, 0.6f, 0.36f, true)]
    // Beside an upright capsule's side and beyond its rounded top.
    [InlineData(Kind.CapsuleY, 0.9f, 0f, 0.39f, false)]
    [InlineData(Kind.CapsuleY, 0.9f, 0f, 0.41f, true)]
    [InlineData(Kind.CapsuleY, 0.45f, 1.45f, 0.1f, false)]
    [InlineData(Kind.CapsuleY, 0.3f, 1.3f, 0.1f, true)]
    [InlineData(Kind.TiltedBox, 0.6f, 0f, 0.1f, true)]
    [InlineData(Kind.TiltedBox, 0.6f, 0.65f, 0.1f, false)]
    public void OverlapSphere_tests_the_exact_shape(Kind kind, float x, float y, float radius, bool expected)
    {
        // Gaps behind the rows: the sphere probe is 0.849 from the centre, so 0.349 from the
        // surface, between radii 0.3 and 0.36. The capsule's side is 0.9 − 0.5 = 0.4 away. Its top
        // cap is centred at y = 1, so (0.45, 1.45) lies 0.636 from that centre, a gap of 0.136,
        // while (0.3, 1.3) is 0.424 away and so inside.
        var arena = new PhysicsArena();
        var shape = Make(arena, kind, Vector3.Zero);
        // The tilted box is a unit cube turned about Y: the probe goes along its corner diagonal in XZ.
        var probe = kind == Kind.TiltedBox ? new Vector3(x, y, 0f) : new Vector3(x, y, kind == Kind.Box ? 1.2f : 0f);
        // More slots than shapes, so the count is not limited by the buffer.
        var found = new Collider[4];

        int count = arena.Physics.OverlapSphere(probe, radius, found);

        Assert.Equal(expected ? 1 : 0, count);
        if (expected) Assert.Same(shape, found[0]);
    }

    [Fact]
    public void OverlapSphere_lists_in_creation_order_and_keeps_the_first_when_the_buffer_is_short()
    {
        var arena = new PhysicsArena();
        // Created far to near: the order is creation, not distance.
        var far = arena.Sphere("far", new Vector3(4f, 0f, 0f), 0.5f);
        var middle = arena.Box("middle", new Vector3(0f, 0f, 2f), Vector3.One);
        // The capsule's surface is 0.25 from the probe's centre, against 1.5 for the middle box
        // and 3.5 for the far sphere, so sorting by distance would exactly reverse the expected
        // list.
        var near = arena.Capsule("near", new Vector3(0.5f, 0f, 0f), 0.25f, 1f);
        // Its surface is 19.5 away, well outside the radius of 5, so it must not be counted.
        arena.Sphere("outside", new Vector3(20f, 0f, 0f), 0.5f);

        var all = new List<Collider>();
        Assert.Equal(3, arena.Physics.OverlapSphere(Vector3.Zero, 5f, all));
        Assert.Equal(new Collider[] { far, middle, near }, all);

        var two = new Collider[2];
        // The result is the number written to the buffer, 2, and not the 3 shapes that match.
        Assert.Equal(2, arena.Physics.OverlapSphere(Vector3.Zero, 5f, two));
        Assert.Equal(new Collider[] { far, middle }, two);

        // The same after a step (nothing there moves).
        arena.Run(1);
        // Emptied so that the comparison sees this query's results alone.
        all.Clear();
        arena.Physics.OverlapSphere(Vector3.Zero, 5f, all);
        Assert.Equal(new Collider[] { far, middle, near }, all);
    }

    [Fact]
    public void RaycastAll_lists_nearest_first_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        var arena = new PhysicsArena();
        // The farthest shape is created first, so neither creation order nor its reverse gives the
        // expected a, b, c.
        var c = arena.Box("c", new Vector3(9f, 0f, 0f), Vector3.One);
        var a = arena.Sphere("a", new Vector3(3f, 0f, 0f), 0.5f);
        var b = arena.Capsule("b", new Vector3(6f, 0f, 0f), 0.5f, 2f);
        // On the ray's line but behind its origin, so it must not appear among the hits.
        arena.Box("behind", new Vector3(-3f, 0f, 0f), Vector3.One);

        var hits = new RaycastHit[8];
        int count = arena.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits);
        Assert.Equal(3, count);
        Assert.Equal(new Collider[] { a, b, c }, hits.Take(3).Select(h => h.Collider));
        // Each shape reaches 0.5 toward the origin, so centres at 3, 6 and 9 are met at 2.5, 5.5
        // and 8.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Take(3).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        Assert.Equal(2, arena.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, two));
        // The shape dropped is c, the first one created: a short buffer keeps hits by distance
        // here, whereas OverlapSphere keeps them by creation order.
        Assert.Equal(new Collider[] { a, b }, two.Select(h => h.Collider));

        var list = new List<RaycastHit>();
        // The limit of 6 is measured to the surface: b is met at 5.5 and stays, c at 8.5 falls
        // out.
        Assert.Equal(2, arena.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, list, maxDistance: 6f));
        Assert.Equal(new Collider[] { a, b }, list.Select(h => h.Collider));
    }

    [Fact]
    public void Layer_masks_and_the_trigger_switch_choose_what_a_query_sees()
    {
        // Three spheres stand on one ray, met at 0.75 (layered), 1.5 (trigger) and 2.5 (solid).
        // Each filter removes the nearest one left, so the collider that is hit shows which
        // filters were applied.
        var arena = new PhysicsArena();
        var solid = arena.Sphere("solid", new Vector3(3f, 0f, 0f), 0.5f);
        var trigger = arena.Sphere("trigger", new Vector3(2f, 0f, 0f), 0.5f);
        trigger.IsTrigger = true;
        var layered = arena.Sphere("layered", new Vector3(1f, 0f, 0f), 0.25f);
        // The layer belongs to the scene object, not to the collider, and the masks below select
        // it by that number.
        layered.SceneObject.Layer = 5;
        var physics = arena.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(layered, hit.Collider);
        // The complement of one layer's mask means everything but that layer. Triggers still
        // count, because nothing here has turned them off.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: ~PhysicsWorld.MaskOf(5)));
        Assert.Same(trigger, hit.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: ~PhysicsWorld.MaskOf(5), triggers: QueryTriggers.Ignore));
        Assert.Same(solid, hit.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: PhysicsWorld.MaskOf(5)));
        Assert.Same(layered, hit.Collider);
        // An empty mask selects no layer, so it is a miss and does not fall back to the default
        // layers.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: 0));

        // The world-wide defaults apply when a query does not say.
        physics.QueriesHitTriggers = false;
        physics.DefaultQueryLayers = ~PhysicsWorld.MaskOf(5);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(solid, hit.Collider);
        // One argument overrides one default: the trigger is back, but the nearer layered sphere
        // stays hidden by DefaultQueryLayers.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, triggers: QueryTriggers.Collide));
        Assert.Same(trigger, hit.Collider);

        var found = new List<Collider>();
        // Overlaps obey the same defaults as rays: all three spheres are in range, and one is
        // listed.
        physics.OverlapSphere(Vector3.Zero, 10f, found);
        Assert.Equal(new Collider[] { solid }, found);
        found.Clear();
        // Naming both arguments overrides both defaults, and the list is again in creation order,
        // the reverse of distance.
        physics.OverlapSphere(Vector3.Zero, 10f, found, PhysicsWorld.AllLayers, QueryTriggers.Collide);
        Assert.Equal(new Collider[] { solid, trigger, layered }, found);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SphereCast_stops_where_the_swept_sphere_first_touches(Kind kind)
    {
        var arena = new PhysicsArena();
        var shape = Make(arena, kind, new Vector3(10f, 0f, 0f));

        Assert.True(arena.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out var hit));
        Assert.Same(shape, hit.Collider);
        float surface = 10f - Reach(kind);
        // Distance is how far the sphere's centre travels, so it stops one radius short of the
        // surface: 9.5 − 0.25 = 9.25 for the box.
        Assert.Equal(surface - 0.25f, hit.Distance, 3);
        // The point lies on the shape's surface, not at the centre of the stopped sphere.
        Approx.Equal(new Vector3(surface, 0f, 0f), hit.Point, 2e-3f);

        // A sphere passing beside the shape by less than its radius still touches it.
        float side = kind switch { Kind.Box => 1f, Kind.CapsuleX => 0.5f, Kind.TiltedBox => MathF.Sqrt(0.5f), _ => 0.5f };
        // The sphere's path is shifted along Z past the shape's edge. For the box, with its edge
        // at z = 1, a centre at 1.2 with radius 0.25 overlaps by 0.05, and one at 1.3 clears it by
        // 0.05.
        Assert.True(arena.Physics.SphereCast(new Vector3(0f, 0f, side + 0.2f), 0.25f, Vector3.UnitX, out _));
        Assert.False(arena.Physics.SphereCast(new Vector3(0f, 0f, side + 0.3f), 0.25f, Vector3.UnitX, out _));
    }

    [Fact]
    public void SphereCast_skips_what_the_sphere_starts_in()
    {
        var arena = new PhysicsArena();
        // A grenade's own collider, and an enemy ahead.
        var own = arena.Sphere("own", Vector3.Zero, 0.2f);
        var enemy = arena.Capsule("enemy", new Vector3(0f, 0f, 8f), 0.5f, 2f);

        // The cast sphere of radius 1 already encloses the small one at its start. Were that
        // reported, it would hide the capsule ahead.
        Assert.True(arena.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit));
        Assert.Same(enemy, hit.Collider);
        // The capsule's near side is at z = 7.5, and the centre stops one radius before it, at
        // 6.5.
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.NotSame(own, hit.Collider);
    }

    [Fact]
    public void Queries_see_transforms_and_colliders_as_they_are_without_waiting_for_a_step()
    {
        var arena = new PhysicsArena();
        var box = arena.Box("box", new Vector3(5f, 0f, 0f), Vector3.One);
        // No step has run since the box was made, so the query itself has to pick it up.
        Assert.True(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Position and size change together: the near face moves to 3 − 1 = 2. A stale size would
        // give 2.5 and a stale position 4, so the distance tells which one was missed.
        box.Transform.Position = new Vector3(3f, 0f, 0f);
        box.Size = new Vector3(2f, 1f, 1f);
        Assert.True(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(2f, hit.Distance, 3);

        // The move is repeated after some steps, when the simulation has already processed the box
        // at its old place.
        arena.Run(3);
        box.Transform.Position = new Vector3(0f, 0f, 6f);
        // The old place must be empty as well; finding the box at the new one would not prove
        // that.
        Assert.False(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void Scale_from_the_hierarchy_sizes_the_shapes()
    {
        var arena = new PhysicsArena();
        var parent = arena.World.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var sphere = arena.Sphere("sphere", new Vector3(0f, 0f, 0f), 0.5f, parent.Transform);
        // Center is in the collider's local space, so the parent's scale of 2 doubles this offset
        // as well as the radius. Without scaling, the ray would meet the sphere at 8.5.
        sphere.Center = new Vector3(-1f, 0f, 0f);

        // Centre at 10 - 2, radius 1.
        Assert.True(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(7f, hit.Distance, 3);
        var bounds = sphere.WorldBounds;
        Approx.Equal(new Vector3(8f, 0f, 0f), bounds.Center, 1e-4f);
        // Extents are half-sizes: 1 on each axis for a sphere 2 m across.
        Approx.Equal(Vector3.One, bounds.Extents, 1e-4f);
    }

    [Fact]
    public void A_hit_names_the_body_its_collider_moves_with()
    {
        // One body carries two colliders: its own sphere, and a box on a child object that has no
        // body of its own.
        var arena = new PhysicsArena();
        var root = arena.Sphere("root", new Vector3(5f, 0f, 0f), 0.5f);
        var body = PhysicsArena.Body(root, gravity: false);
        var limb = arena.Box("limb", new Vector3(0f, 0f, 3f), Vector3.One, root.Transform);

        // The two rays come from opposite ends of Z, so each meets a different collider first: the
        // sphere from below, the limb's far face from above.
        Assert.True(arena.Physics.Raycast(new Vector3(5f, 0f, -5f), Vector3.UnitZ, out var hit));
        Assert.Same(root, hit.Collider);
        Assert.Same(body, hit.Body);
        Assert.True(arena.Physics.Raycast(new Vector3(5f, 0f, 10f), -Vector3.UnitZ, out hit));
        Assert.Same(limb, hit.Collider);
        Assert.Same(body, hit.Body);
        // The collider finds the body through its parent, and gives the same answer when asked
        // without a query.
        Assert.Same(body, limb.AttachedBody);
    }

    [Fact]
    public void Disabling_a_collider_or_deactivating_its_object_takes_it_out_of_queries_until_it_is_back()
    {
        var arena = new PhysicsArena();
        var box = arena.Box("box", new Vector3(5f, 0f, 0f), Vector3.One);
        var child = arena.Sphere("child", new Vector3(0f, 0f, 5f), 0.5f, box.Transform);
        var found = new List<Collider>();
        // Queries afresh on each call and empties the shared list first, so the answer is for that
        // moment. The probe sits halfway between the two shapes, 2 m from each surface, so radius
        // 3 reaches both.
        bool Sees(Collider c)
        {
            found.Clear();
            arena.Physics.OverlapSphere(new Vector3(5f, 0f, 2.5f), 3f, found);
            return found.Contains(c);
        }

        Assert.True(Sees(box) && Sees(child));
        box.Enabled = false;
        Assert.False(Sees(box));
        // Enabled concerns one collider, so the child object's sphere stays visible.
        Assert.True(Sees(child));
        Assert.False(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // Steps must not bring a disabled collider back.
        arena.Run(2);
        Assert.False(Sees(box));

        box.Enabled = true;
        Assert.True(Sees(box));
        Assert.True(arena.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));

        box.SceneObject.SetActive(false);
        // Deactivating the object also takes out its children, unlike disabling the collider
        // above.
        Assert.False(Sees(box) || Sees(child));
        // The count drops at once, before any step.
        Assert.Equal(0, arena.Physics.ColliderCount);
        arena.Run(2);
        box.SceneObject.SetActive(true);
        Assert.True(Sees(box) && Sees(child));

        arena.World.Destroy(box.SceneObject);
        // After Destroy the checks wait for one step; they do not require the colliders to vanish
        // immediately.
        arena.Run(1);
        Assert.False(Sees(box) || Sees(child));
        Assert.Equal(0, arena.Physics.ColliderCount);
    }

    [Fact]
    public void Bad_query_arguments_are_refused_and_a_zero_direction_hits_nothing()
    {
        var arena = new PhysicsArena();
        // A box in the path of the rays, so the misses below come from the arguments and not from
        // an empty world.
        arena.Box("box", Vector3.Zero, Vector3.One);
        var physics = arena.Physics;
        var nan = new Vector3(float.NaN, 0f, 0f);

        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(nan, Vector3.UnitX, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.One * -5f, nan, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.OverlapSphere(Vector3.Zero, -1f, new Collider[1]));
        // NaN fails every comparison, so a plain check for a radius below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitX, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(0, 32));
        Assert.False(physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.Zero, out _));
        // A negative length is a miss and not an error, unlike the negative radius above, which
        // throws.
        Assert.False(physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _, maxDistance: -1f));
        // The box does overlap, but nothing can be written, so the count is 0 and no exception is
        // thrown.
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, 1f, Span<Collider>.Empty));
    }
}
