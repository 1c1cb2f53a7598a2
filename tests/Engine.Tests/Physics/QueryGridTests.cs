using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Queries reuse the world shapes they computed until something moves, and look only at colliders near
/// the query. These check that a change made between two queries of one frame is always seen, and that
/// answers over a crowded field match a plain pass over every collider, order and ties included.
/// </summary>
public class QueryGridTests
{
    public enum Change
    {
        None,
        MoveSelf,
        MoveSelfFar,
        MoveParent,
        RotateParent,
        ScaleParent,
        Reparent,
        Resize,
        Recentre,
        Disable,
        DeactivateParent,
        MoveAndBack,
    }

    /// <summary>Ray from (0, 1, 0) along +X at a 1 m box whose centre is at local (10, 1, 0) under a rig at the origin; null means no hit.</summary>
    public static TheoryData<Change, float?> Changes => new()
    {
        { Change.None, 9.5f },
        { Change.MoveSelf, 13.5f },
        { Change.MoveSelfFar, 59.5f },
        { Change.MoveParent, 12.5f },
        { Change.RotateParent, null },
        // Scaled (2, 1, 2): the box's centre goes to x = 20 and it is 2 m deep.
        { Change.ScaleParent, 19f },
        { Change.Reparent, 14.5f },
        { Change.Resize, 8.5f },
        { Change.Recentre, 7.5f },
        { Change.Disable, null },
        { Change.DeactivateParent, null },
        { Change.MoveAndBack, 9.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_queries_in_one_frame_is_seen(Change change, float? expected)
    {
        var arena = new PhysicsArena();
        var rig = arena.World.CreateObject("Rig");
        var other = arena.World.CreateObject("Other");
        other.Transform.Position = new Vector3(5f, 0f, 0f);
        var box = arena.Box("box", new Vector3(10f, 1f, 0f), Vector3.One, parent: rig.Transform);
        // Scenery around, so the grid has more than one thing in it.
        for (int i = 0; i < 30; i++) arena.Sphere("s" + i, new Vector3(-20f + i * 2f, 1f, 6f), 0.5f);
        arena.Run(1);
        var origin = new Vector3(0f, 1f, 0f);

        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out var before));
        Assert.Same(box, before.Collider);

        switch (change)
        {
            case Change.MoveSelf: box.Transform.Position = new Vector3(14f, 1f, 0f); break;
            case Change.MoveSelfFar: box.Transform.LocalPosition = new Vector3(60f, 1f, 0f); break;
            case Change.MoveParent: rig.Transform.Position = new Vector3(3f, 0f, 0f); break;
            case Change.RotateParent: rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            case Change.ScaleParent: rig.Transform.LocalScale = new Vector3(2f, 1f, 2f); break;
            case Change.Reparent: box.Transform.SetParent(other.Transform, keepWorld: false); break;
            case Change.Resize: box.Size = new Vector3(3f, 1f, 1f); break;
            case Change.Recentre: box.Center = new Vector3(-2f, 0f, 0f); break;
            case Change.Disable: box.Enabled = false; break;
            case Change.DeactivateParent: rig.SetActive(false); break;
            case Change.MoveAndBack:
                box.Transform.Position = new Vector3(30f, 1f, 0f);
                Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out var moved));
                Assert.Equal(29.5f, moved.Distance, 3);
                box.Transform.Position = new Vector3(10f, 1f, 0f);
                break;
        }

        bool hit = arena.Physics.Raycast(origin, Vector3.UnitX, out var after);
        Span<Collider> overlaps = new Collider[4];
        int overlapCount = arena.Physics.OverlapSphere(new Vector3(expected ?? 9.5f, 1f, 0f), 0.1f, overlaps);
        if (expected is { } distance)
        {
            Assert.True(hit);
            Assert.Same(box, after.Collider);
            Assert.Equal(distance, after.Distance, 3);
            Assert.Equal(1, overlapCount);
            Assert.Same(box, overlaps[0]);
        }
        else
        {
            Assert.False(hit, $"hit {after.Collider?.SceneObject.Name} at {after.Distance}");
            Assert.Equal(0, overlapCount);
        }
    }

    [Fact]
    public void Queries_after_a_step_see_where_bodies_were_moved()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var ball = arena.Sphere("ball", new Vector3(0f, 5f, 0f), 0.5f);
        PhysicsArena.Body(ball);
        var down = -Vector3.UnitY;
        var from = new Vector3(0f, 20f, 0f);
        Assert.True(arena.Physics.Raycast(from, down, out var first));
        Assert.Equal(14.5f, first.Distance, 3);
        for (int i = 0; i < 20; i++)
        {
            arena.Run(1);
            Assert.True(arena.Physics.Raycast(from, down, out var hit));
            Assert.Same(ball, hit.Collider);
            Assert.Equal(20f - ball.Transform.Position.Y - 0.5f, hit.Distance, 3);
        }
    }

    [Fact]
    public void A_nearer_collider_in_a_farther_cell_beats_one_whose_box_reaches_back_toward_the_ray()
    {
        var arena = new PhysicsArena();
        // Off to the side: its box starts before x = 12, but the ray along z = 0 meets it only at x = 12.9.
        var wide = arena.Sphere("wide", new Vector3(13.6f, 1f, 2.4f), 2.5f);
        var small = arena.Sphere("small", new Vector3(12.6f, 1f, 0f), 0.2f);
        var origin = new Vector3(0f, 1f, 0f);

        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out var hit));
        Assert.Same(small, hit.Collider);
        Assert.Equal(12.4f, hit.Distance, 3);
        Assert.True(arena.Physics.SphereCast(origin, 0.05f, Vector3.UnitX, out var cast));
        Assert.Same(small, cast.Collider);

        small.Enabled = false;
        Assert.True(arena.Physics.Raycast(origin, Vector3.UnitX, out hit));
        Assert.Same(wide, hit.Collider);
    }

    /// <summary>
    /// Spheres scattered over ground much wider than a grid cell, some sharing a place with an older one,
    /// created in no spatial order. Sphere answers have a closed form, so a pass over all of them is the
    /// reference.
    /// </summary>
    private sealed class Field
    {
        public readonly PhysicsArena Arena = new();
        public readonly List<SphereCollider> Spheres = new();
        public readonly BoxCollider Floor;

        public Field(int count, int seed)
        {
            var random = new Random(seed);
            // A huge slab under everything, too big for the grid's cells.
            Floor = Arena.Box("floor", new Vector3(0f, -10.5f, 0f), new Vector3(1000f, 1f, 1000f));
            for (int i = 0; i < count; i++)
            {
                Vector3 at;
                float radius;
                if (i > 10 && random.Next(8) == 0)
                {
                    // Exactly where an older one is: every hit on it ties.
                    var twin = Spheres[random.Next(Spheres.Count)];
                    at = twin.Transform.Position;
                    radius = twin.Radius;
                }
                else
                {
                    at = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 6f - 2f, random.NextSingle() * 120f - 60f);
                    radius = 0.2f + random.NextSingle() * (random.Next(10) == 0 ? 9f : 1.5f);
                }
                Spheres.Add(Arena.Sphere("s" + i, at, radius));
            }
        }
    }

    /// <summary>Where a ray meets a sphere from outside, and whether it is clearly in or out (not grazing, not at the end of its reach).</summary>
    private static double? RayDistance(Vector3 origin, Vector3 direction, Vector3 center, float radius, float reach, out bool clear)
    {
        clear = true;
        var m = (origin - center);
        double c = (double)m.X * m.X + (double)m.Y * m.Y + (double)m.Z * m.Z - (double)radius * radius;
        double b = (double)m.X * direction.X + (double)m.Y * direction.Y + (double)m.Z * direction.Z;
        double disc = b * b - c;
        if (Math.Abs(c) < 1e-2 || Math.Abs(disc) < 1e-2) clear = false;
        if (c < 0 || disc < 0 || b > 0) return null;
        double d = -b - Math.Sqrt(disc);
        if (Math.Abs(d - reach) < 1e-2) clear = false;
        return d <= reach ? d : null;
    }

    /// <summary>Reference answers: every sphere the ray (or swept sphere) meets within reach, nearest first, ties in creation order; and whether any sphere is a near call.</summary>
    private static List<(SphereCollider Sphere, float Distance)> Expected(Field field, Vector3 origin, Vector3 direction, float reach, float radius, out bool nearCall)
    {
        nearCall = false;
        var hits = new List<(SphereCollider, float)>();
        foreach (var s in field.Spheres)
        {
            var d = RayDistance(origin, direction, s.Transform.Position, s.Radius + radius, reach, out bool clear);
            nearCall |= !clear;
            if (d is { } distance) hits.Add((s, (float)distance));
        }
        return hits.OrderBy(h => h.Item2).ToList();
    }

    private static (Vector3 Origin, Vector3 Direction, float Reach) RandomRay(Random random, int i)
    {
        var origin = new Vector3(random.NextSingle() * 160f - 80f, random.NextSingle() * 4f - 1f, random.NextSingle() * 160f - 80f);
        var direction = (i % 7) switch
        {
            // Straight along an axis, nearly vertical, and anything.
            0 => Vector3.UnitX,
            1 => -Vector3.UnitZ,
            2 => Vector3.Normalize(new Vector3(1e-4f, -1f, 2e-5f)),
            _ => Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.2f, random.NextSingle() - 0.5f)),
        };
        float reach = i % 3 == 0 ? float.PositiveInfinity : random.NextSingle() * 80f;
        return (origin, direction, reach);
    }

    [Theory]
    [InlineData(400, 1)]
    [InlineData(150, 2)]
    public void Rays_and_sphere_casts_over_a_crowded_field_match_a_pass_over_every_collider(int count, int seed)
    {
        var field = new Field(count, seed);
        var physics = field.Arena.Physics;
        var random = new Random(seed + 100);
        var hits = new RaycastHit[count + 1];
        for (int i = 0; i < 400; i++)
        {
            var (origin, direction, reach) = RandomRay(random, i);
            float radius = i % 2 == 0 ? 0f : random.NextSingle() * 2f;
            var expected = Expected(field, origin, direction, reach, radius, out bool nearCall);
            // A ray that grazes a sphere, or ends right at one, could go either way in single precision.
            if (nearCall) continue;
            bool floorFirst = false;

            bool hit = radius == 0f
                ? physics.Raycast(origin, direction, out var nearest, reach)
                : physics.SphereCast(origin, radius, direction, out nearest, reach);
            if (hit && nearest.Collider == field.Floor)
            {
                floorFirst = true;
                Assert.True(expected.Count == 0 || expected[0].Distance >= nearest.Distance - 1e-3f, $"ray {i}: floor before a nearer sphere");
            }
            else if (expected.Count == 0)
            {
                Assert.False(hit, $"ray {i} hit {nearest.Collider?.SceneObject.Name}");
            }
            else
            {
                Assert.True(hit, $"ray {i} missed {expected[0].Sphere.SceneObject.Name}");
                Assert.True(MathF.Abs(expected[0].Distance - nearest.Distance) < 1e-2f, $"ray {i} r {radius} o {origin} d {direction} reach {reach}: expected {expected[0].Sphere.SceneObject.Name} at {expected[0].Distance}, got {nearest.Collider?.SceneObject.Name} at {nearest.Distance}");
                // Ties (twins) go to the older collider; otherwise the nearest is the reference's.
                var first = expected.Where(e => MathF.Abs(e.Distance - expected[0].Distance) < 1e-4f).Select(e => e.Sphere).ToList();
                if (first.Count > 1) Assert.Same(first[0], nearest.Collider);
                else if (expected.Count < 2 || expected[1].Distance - expected[0].Distance > 1e-3f) Assert.Same(expected[0].Sphere, nearest.Collider);
            }

            if (radius != 0f) continue;
            int n = physics.RaycastAll(origin, direction, hits, reach);
            var got = hits.Take(n).Where(h => h.Collider != field.Floor).ToList();
            Assert.True(got.Count == expected.Count, $"ray {i}: {got.Count} hits, expected {expected.Count} (floor first: {floorFirst})");
            for (int k = 1; k < n; k++)
            {
                Assert.True(hits[k - 1].Distance <= hits[k].Distance, $"ray {i}: hits out of distance order");
                if (hits[k - 1].Distance == hits[k].Distance)
                    Assert.True(Created(hits[k - 1].Collider) < Created(hits[k].Collider), $"ray {i}: tie out of creation order");
            }
            var expectedSet = expected.Select(e => e.Sphere).ToHashSet();
            Assert.All(got, h => Assert.Contains(h.Collider, expectedSet));
        }

        int Created(Collider c) => c == field.Floor ? -1 : field.Spheres.IndexOf((SphereCollider)c);
    }

    [Fact]
    public void Overlap_sphere_over_a_crowded_field_lists_every_overlap_in_creation_order_and_truncates_from_the_front()
    {
        var field = new Field(400, 3);
        var physics = field.Arena.Physics;
        var random = new Random(9);
        var all = new List<Collider>();
        var few = new Collider[5];
        for (int i = 0; i < 200; i++)
        {
            var center = new Vector3(random.NextSingle() * 140f - 70f, random.NextSingle() * 4f - 1f, random.NextSingle() * 140f - 70f);
            float radius = i % 10 == 0 ? 40f : random.NextSingle() * 8f;
            float Gap(SphereCollider s) => Vector3.Distance(center, s.Transform.Position) - s.Radius - radius;
            var expected = field.Spheres.Where(s => Gap(s) <= 0f).Cast<Collider>().ToList();
            if (field.Spheres.Any(s => MathF.Abs(Gap(s)) < 1e-3f)) continue;
            all.Clear();
            physics.OverlapSphere(center, radius, all);
            var spheres = all.Where(c => c != field.Floor).ToList();
            Assert.Equal(expected, spheres);

            int n = physics.OverlapSphere(center, radius, few);
            Assert.Equal(all.Take(few.Length), few.Take(n));
        }
    }
}
