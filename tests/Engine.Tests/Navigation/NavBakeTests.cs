/*
 * Checks how baking turns colliders, obstacle markers and explicit settings into a walkable
 * surface, and how agents cope with the result. Most tests fill a TestWorld through the helpers,
 * call Bake on its Navigation and probe single points with IsWalkable. The scene has to be
 * complete before the bake, because later objects count only after Rebake. Some tests then step
 * frames, to see that an agent keeps to the surface and adopts a rebaked one. The expected numbers
 * combine an object's half size with the agent radius by which obstacles are grown.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

public class NavBakeTests
{
    /// <summary>A world whose ground is a 20 x 20 m static box tagged "Ground", its top at <paramref name="top"/>.</summary>
    private static TestWorld WithGround(float top = 0f)
    {
        var test = new TestWorld();
        // The box is 1 m thick and centred half a metre below its top: for top = 1 the centre is
        // at 0.5 and the box spans 0 to 1.
        AddGround(test.World, new Vector3(0f, top - 0.5f, 0f), new Vector3(20f, 1f, 20f));
        return test;
    }

    /// <summary>
    /// The tag makes the bake take this collider as ground. A box made by Box has no such tag and
    /// is judged as an obstacle.
    /// </summary>
    private static SceneObject AddGround(World world, Vector3 center, Vector3 size)
    {
        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Transform.Position = center;
        ground.AddComponent<BoxCollider>().Size = size;
        return ground;
    }

    /// <summary>
    /// The position is the box's centre, so a box 2 m high must be placed at y = 1 to stand on
    /// ground at 0.
    /// </summary>
    private static SceneObject Box(World world, Vector3 position, Vector3 size, string name = "Crate")
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>Builds one kind of scene object at the origin; each should or should not block the ground under it.</summary>
    private static void Build(World world, string kind)
    {
        // The strings must match the test's inline data. An unknown one throws, so a misspelt case
        // fails and cannot pass as an empty scene.
        switch (kind)
        {
            case "box":
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
                break;
            case "box with a body":
                // A body makes the box something that can move, so it must stay out of the baked
                // surface.
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).AddComponent<RigidBody>();
                break;
            case "box below a body":
            {
                var parent = world.CreateObject("Cart");
                parent.AddComponent<RigidBody>().IsKinematic = true;
                // The body sits on the parent and is kinematic, and the box must still be left
                // out: the search for a body has to include ancestors, not just the collider's own
                // object.
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).Transform.SetParent(parent.Transform);
                break;
            }
            case "box with a disabled body":
                // A disabled body does not count, so the box is static again and blocks.
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).AddComponent<RigidBody>().Enabled = false;
                break;
            case "trigger box":
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).GetComponent<BoxCollider>()!.IsTrigger = true;
                break;
            case "disabled box":
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "inactive box":
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).SetActive(false);
                break;
            case "kerb under the step height":
                // Its top is at 0.2 m, low enough to be stepped on.
                Box(world, new Vector3(0f, 0.1f, 0f), new Vector3(2f, 0.2f, 2f));
                break;
            case "beam above the agents' heads":
                // Spans 2.5 to 3.5 m in height, which leaves room to walk underneath.
                Box(world, new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f));
                break;
            case "box on an agent":
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).AddComponent<NavAgent>();
                break;
            case "box on an ignored layer":
                // Has to stay the same layer as the one masked out by ObstacleLayers in the test
                // that calls this method.
                Box(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).Layer = 9;
                break;
            case "sphere":
            {
                var obj = world.CreateObject("Ball");
                obj.Transform.Position = new Vector3(0f, 1f, 0f);
                obj.AddComponent<SphereCollider>().Radius = 1f;
                break;
            }
            case "sphere sunk into the ground":
            {
                var obj = world.CreateObject("Ball");
                // With a radius of 1 only the top 0.1 m shows above the ground, low enough to step
                // over despite the sphere's width below.
                obj.Transform.Position = new Vector3(0f, -0.9f, 0f);
                obj.AddComponent<SphereCollider>().Radius = 1f;
                break;
            }
            case "upright capsule":
            {
                var obj = world.CreateObject("Post");
                obj.Transform.Position = new Vector3(0f, 1f, 0f);
                obj.AddComponent<CapsuleCollider>().Radius = 0.5f;
                break;
            }
            case "scaled box":
            {
                // The collider is only 0.2 m wide. The scale of 10 on X and Z makes it 2 m in the
                // world, the same block as the plain box case.
                var obj = Box(world, new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 0.2f));
                obj.Transform.LocalScale = new Vector3(10f, 1f, 10f);
                break;
            }
            case "obstacle marker":
                // Needs no collider, and a height of zero is fine: the marker blocks through its X
                // and Z size.
                world.CreateObject("Marker").AddComponent<NavObstacle>().Size = new Vector3(2f, 0f, 2f);
                break;
            case "disabled obstacle marker":
            {
                var marker = world.CreateObject("Marker").AddComponent<NavObstacle>();
                marker.Enabled = false;
                break;
            }
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("box with a body", false)]
    [InlineData("box below a body", false)]
    [InlineData("box with a disabled body", true)]
    [InlineData("trigger box", false)]
    [InlineData("disabled box", false)]
    [InlineData("inactive box", false)]
    [InlineData("kerb under the step height", false)]
    [InlineData("beam above the agents' heads", false)]
    [InlineData("box on an agent", false)]
    [InlineData("box on an ignored layer", false)]
    [InlineData("sphere", true)]
    [InlineData("sphere sunk into the ground", false)]
    [InlineData("upright capsule", true)]
    [InlineData("scaled box", true)]
    [InlineData("obstacle marker", true)]
    [InlineData("disabled obstacle marker", false)]
    public void Scene_objects_that_block_the_ground(string kind, bool blocks)
    {
        var test = WithGround();
        Build(test.World, kind);
        // The mask holds all layers except 9, which only the "ignored layer" case uses.
        var surface = test.World.Navigation.Bake(new NavBakeSettings { ObstacleLayers = ~(1 << 9) });
        // The object stands at the origin, so this point decides the case. The point at (4, 4)
        // then shows that the bake found ground and that the blocking stays local.
        Assert.Equal(!blocks, surface.IsWalkable(Vector3.Zero));
        Assert.True(surface.IsWalkable(new Vector3(4f, 0f, 4f)));
    }

    [Fact]
    public void A_static_collider_is_inflated_by_the_agent_radius_and_an_agent_walks_around_it()
    {
        var test = WithGround();
        Box(test.World, new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 1f), "Wall");
        // The radius is given outright because the points probed below depend on it.
        var surface = test.World.Navigation.Bake(new NavBakeSettings { AgentRadius = 0.5f });
        // The wall's face is at z = 0.5; cells whose centres lie within 0.5 m of it are blocked.
        Assert.False(surface.IsWalkable(new Vector3(0f, 0f, 0.8f)));
        Assert.True(surface.IsWalkable(new Vector3(0f, 0f, 1.2f)));
        // The wall ends at x = 4 and is grown to 4.5, so 4.3 is blocked and 4.7 is free.
        Assert.False(surface.IsWalkable(new Vector3(4.3f, 0f, 0f)));
        Assert.True(surface.IsWalkable(new Vector3(4.7f, 0f, 0f)));

        var obj = test.World.CreateObject("Agent");
        obj.Transform.Position = new Vector3(0f, 0f, -4f);
        var agent = obj.AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(0f, 0f, 4f));
        // Ends early on arrival and otherwise gives up after 900 frames; the assertion after the
        // loop tells the two apart.
        for (int i = 0; i < 900 && NavArena.Flat(obj.Transform.Position, new Vector3(0f, 0f, 4f)) > 0.05f; i++)
        {
            test.Step();
            var p = obj.Transform.Position;
            // Tests against the wall's real size without the agent radius, so rounding a corner a
            // little tightly is accepted but entering the wall is not.
            Assert.False(MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 0.5f, $"walked through the wall at {p}");
        }
        Assert.True(NavArena.Flat(obj.Transform.Position, new Vector3(0f, 0f, 4f)) <= 0.05f);
    }

    [Fact]
    public void A_turned_box_blocks_its_own_footprint()
    {
        var test = WithGround();
        var wall = Box(test.World, new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.5f), "Wall");
        wall.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
        // (3, -3) lies about 4.2 m along the wall, inside its 5 m half length. (2.5, 2.5) is about
        // 3.5 m to the side, yet still inside the turned wall's axis-aligned bounds, which reach
        // about 3.7 m. Blocking by those bounds would therefore fail here.
        var surface = test.World.Navigation.Bake(new NavBakeSettings());
        // Along its length (turned toward +X -Z) it blocks; across it the ground is clear.
        Assert.False(surface.IsWalkable(new Vector3(3f, 0f, -3f)));
        Assert.True(surface.IsWalkable(new Vector3(2.5f, 0f, 2.5f)));
    }

    [Fact]
    public void A_capsule_lying_on_the_ground_blocks_its_length()
    {
        var test = WithGround();
        var obj = test.World.CreateObject("Log");
        obj.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var capsule = obj.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along X, so it reaches 3 m to each side but only 0.5 m
        // along Z. With the agent radius added, x = 4.5 and z = 1.5 are both clear.
        capsule.Direction = 0;
        capsule.Height = 6f;
        capsule.Radius = 0.5f;
        var surface = test.World.Navigation.Bake(new NavBakeSettings());
        Assert.False(surface.IsWalkable(new Vector3(2.5f, 0f, 0f)));
        Assert.True(surface.IsWalkable(new Vector3(0f, 0f, 1.5f)));
        Assert.True(surface.IsWalkable(new Vector3(4.5f, 0f, 0f)));
    }

    [Fact]
    public void The_ground_colliders_give_the_extent_and_the_height()
    {
        var test = new TestWorld();
        // An L of two tiles whose tops are at 1.5.
        AddGround(test.World, new Vector3(5f, 1f, 2f), new Vector3(10f, 1f, 4f));
        // The first tile covers x 0 to 10 and z 0 to 4, this one x 0 to 4 and z 0 to 10. They
        // overlap in the corner square, which must still be walkable.
        AddGround(test.World, new Vector3(2f, 1f, 5f), new Vector3(4f, 1f, 10f));
        var surface = test.World.Navigation.Bake(new NavBakeSettings());
        Assert.Equal(1.5f, surface.GroundHeight);
        // Probed at y = 0 although the surface is at 1.5: the answer depends on X and Z only.
        Assert.True(surface.IsWalkable(new Vector3(8f, 0f, 2f)));
        Assert.True(surface.IsWalkable(new Vector3(2f, 0f, 8f)));
        Assert.True(surface.IsWalkable(new Vector3(2f, 0f, 2f)));
        // Off the L, and within the agent radius of its edges.
        Assert.False(surface.IsWalkable(new Vector3(8f, 0f, 8f)));
        Assert.False(surface.IsWalkable(new Vector3(4.25f, 0f, 8f)));
        Assert.False(surface.IsWalkable(new Vector3(0.25f, 0f, 2f)));
        // Tiles of equal height must bake without the warning that uneven ones cause.
        Assert.Empty(test.Sink.WarningsAndErrors);

        var obj = test.World.CreateObject("Agent");
        obj.Transform.Position = new Vector3(8f, 0f, 2f);
        var agent = obj.AddComponent<NavAgent>();
        // The straight line to the goal passes (5, 5), which is off the L, so the route has to
        // bend around the inner corner near (4, 4).
        agent.SetDestination(new Vector3(2f, 0f, 8f));
        // Runs all 900 frames with no early exit, so the height and the footing are checked at
        // rest as well. The agent starts at y = 0 and must be at 1.5 after the first frame.
        for (int i = 0; i < 900; i++)
        {
            test.Step();
            Assert.Equal(1.5f, obj.Transform.Position.Y);
            Assert.True(surface.IsWalkable(obj.Transform.Position), $"left the ground at {obj.Transform.Position}");
        }
        Assert.True(NavArena.Flat(obj.Transform.Position, new Vector3(2f, 0f, 8f)) <= 0.05f);
    }

    [Fact]
    public void Ground_tiles_of_different_heights_make_a_flat_surface_at_the_highest_with_a_warning()
    {
        var test = new TestWorld();
        AddGround(test.World, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // The tops are at 0 and 0.2, and the tiles meet at x = 5.
        AddGround(test.World, new Vector3(10f, -0.3f, 0f), new Vector3(10f, 1f, 10f));
        var surface = test.World.Navigation.Bake(new NavBakeSettings());
        // Compared to four decimals because -0.3 + 0.5 is not exact in floating point.
        Assert.Equal(0.2f, surface.GroundHeight, 4);
        Assert.Contains(test.Sink.WarningsAndErrors, e => e.Message.Contains("different heights"));
    }

    [Fact]
    public void An_area_given_in_the_settings_is_all_ground_and_the_obstacles_given_add_to_the_scene()
    {
        var test = WithGround(top: 1f);
        Box(test.World, new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 2f));
        // The second Bounds argument is a half size, so the area runs from x = -10 to 70, while
        // the ground collider ends at x = 10. No height is given, so it must come from the
        // collider's top at 1 and not from the area's centre.
        var surface = test.World.Navigation.Bake(new NavBakeSettings
        {
            Area = new Bounds(new Vector3(30f, 0f, 0f), new Vector3(40f, 1f, 10f)),
            Obstacles = { NavFootprint.Circle(new Vector3(20f, 0f, 0f), 1f) },
        });
        Assert.Equal(1f, surface.GroundHeight);
        Assert.True(surface.IsWalkable(new Vector3(50f, 0f, 0f)), "the given area reaches beyond the ground collider");
        // The crate comes from the scene and the circle below from the settings: giving one must
        // not switch off the other.
        Assert.False(surface.IsWalkable(Vector3.Zero));
        Assert.False(surface.IsWalkable(new Vector3(20f, 0f, 0f)));
    }

    [Fact]
    public void Rebake_picks_up_new_obstacles_and_agents_walk_around_them()
    {
        var test = WithGround();
        var nav = test.World.Navigation;
        // A rebake reuses the settings of an earlier bake, so without one it has nothing to work
        // from.
        Assert.Throws<InvalidOperationException>(() => nav.Rebake());
        var settings = new NavBakeSettings { CellSize = 0.5f };
        nav.Bake(settings);
        // Changing the caller's settings afterwards does not change what a rebake uses.
        settings.CellSize = 2f;

        var obj = test.World.CreateObject("Agent");
        obj.Transform.Position = new Vector3(0f, 0f, -6f);
        var agent = obj.AddComponent<NavAgent>();
        var goal = new Vector3(0f, 0f, 6f);
        agent.SetDestination(goal);
        // Gets the agent going on a straight route that the wall added next will cut.
        test.Step(30);

        Box(test.World, new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 1f), "Wall");
        var surface = nav.Rebake();
        Assert.Equal(0.5f, surface.CellSize);
        // Rebake returns a new surface that also becomes the current one, so callers need not
        // store it themselves.
        Assert.Same(surface, nav.Surface);
        Assert.False(surface.IsWalkable(Vector3.Zero));
        for (int i = 0; i < 900 && NavArena.Flat(obj.Transform.Position, goal) > 0.05f; i++)
        {
            // SetDestination is not called again: the agent has to find a new route on the rebaked
            // surface by itself.
            test.Step();
            var p = obj.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 0.5f, $"walked through the new wall at {p}");
        }
        Assert.True(NavArena.Flat(obj.Transform.Position, goal) <= 0.05f);
    }

    [Fact]
    public void Nothing_to_bake_and_bad_settings_are_errors_that_keep_the_current_surface()
    {
        var test = new TestWorld();
        var nav = test.World.Navigation;
        // With neither an Area nor a ground collider the extent is unknown. The message must name
        // the missing "Ground", and no half-made surface may be left behind.
        var error = Assert.Throws<InvalidOperationException>(() => nav.Bake(new NavBakeSettings()));
        Assert.Contains("Ground", error.Message);
        Assert.Null(nav.Surface);

        var area = new Bounds(Vector3.Zero, new Vector3(5f, 1f, 5f));
        var surface = nav.Bake(new NavBakeSettings { Area = area });
        Assert.Throws<ArgumentException>(() => nav.Bake(new NavBakeSettings { Area = area, CellSize = 0f }));
        Assert.Throws<ArgumentException>(() => nav.Bake(new NavBakeSettings { Area = area, AgentRadius = float.NaN }));
        // The area is 10 m on a side, so cells of 0.001 m would make 10,000 × 10,000, or 100
        // million of them, and the bake must refuse.
        Assert.Throws<ArgumentException>(() => nav.Bake(new NavBakeSettings { Area = area, CellSize = 0.001f }));
        Assert.Throws<ArgumentException>(() => nav.Bake(new NavBakeSettings { Area = new Bounds(Vector3.Zero, new Vector3(0f, 1f, 5f)) }));
        // The static Bake has no world to search for ground, so a missing Area is an error in the
        // argument here, not in the state of the scene.
        Assert.Throws<ArgumentException>(() => NavSurface.Bake(new NavBakeSettings()));
        // The same instance is still current after the failures above, so a bad bake cannot take
        // the ground away from agents already using it.
        Assert.Same(surface, nav.Surface);
    }

    [Fact]
    public void An_agent_left_inside_an_obstacle_by_a_rebake_steps_out_of_it()
    {
        var test = WithGround();
        var nav = test.World.Navigation;
        nav.Bake(new NavBakeSettings());
        var obj = test.World.CreateObject("Agent");
        var agent = obj.AddComponent<NavAgent>();
        // Lets the agent settle on the first surface at the origin, the place the box is about to
        // cover.
        test.Step();
        Box(test.World, new Vector3(0.3f, 1f, 0f), new Vector3(2f, 2f, 2f));
        nav.Rebake();
        test.Step();
        // The agent moves no farther than it must: it ends at x = -1, the near edge of the first
        // free cell, and not at that cell's centre.
        Assert.True(nav.Surface!.IsWalkable(obj.Transform.Position), $"left at {obj.Transform.Position}");
        // The box spans x -0.7..1.3; grown by 0.5 m, the first free cell centre is at x = -1.25.
        Assert.InRange(obj.Transform.Position.X, -1.01f, -0.99f);
        // No destination was ever set, so stepping out of the obstacle must not leave a route
        // behind.
        Assert.False(agent.HasPath);
    }
}
