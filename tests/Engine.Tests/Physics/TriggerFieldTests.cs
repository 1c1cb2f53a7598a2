using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The trigger pass looks only at colliders near each trigger; over a crowded field it must still find
/// every touching pair, once, and tell them in the same order a pass over every pair would.
/// </summary>
public class TriggerFieldTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_touching_pair_in_a_crowded_field_begins_once_in_creation_order(int seed)
    {
        var arena = new PhysicsArena();
        var random = new Random(seed);
        var spheres = new List<SphereCollider>();
        // A slab wider than the grid's cells lies under (and touches) some of them.
        var floor = arena.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.NextSingle() * 100f - 50f, 0.2f + random.NextSingle() * 3f, random.NextSingle() * 100f - 50f);
            float radius = 0.3f + random.NextSingle() * (random.Next(12) == 0 ? 6f : 1.5f);
            var sphere = arena.Sphere("s" + i, at, radius);
            sphere.IsTrigger = i % 3 == 0;
            spheres.Add(sphere);
            PhysicsArena.Log(sphere);
        }

        arena.Run(1);

        // Reference: every pair with a trigger in it whose shapes overlap (near calls left out).
        var expected = new Dictionary<Collider, List<Collider>>();
        foreach (var s in spheres) expected[s] = new List<Collider>();
        expected[floor] = new List<Collider>();
        bool Touch(SphereCollider a, SphereCollider b, out bool near)
        {
            float gap = Vector3.Distance(a.Transform.Position, b.Transform.Position) - a.Radius - b.Radius;
            near = MathF.Abs(gap) < 1e-3f;
            return gap <= 0f;
        }
        var nearCalls = new HashSet<Collider>();
        for (int i = 0; i < spheres.Count; i++)
        {
            var a = spheres[i];
            float floorGap = a.Transform.Position.Y - a.Radius;
            if (a.IsTrigger && floorGap <= 0f)
            {
                expected[a].Add(floor);
                expected[floor].Add(a);
            }
            for (int j = i + 1; j < spheres.Count; j++)
            {
                var b = spheres[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                bool touching = Touch(a, b, out bool near);
                if (near)
                {
                    nearCalls.Add(a);
                    nearCalls.Add(b);
                }
                if (!touching) continue;
                expected[a].Add(b);
                expected[b].Add(a);
            }
        }

        foreach (var s in spheres)
        {
            if (nearCalls.Contains(s)) continue;
            var got = PhysicsArena.Log(s).Triggers;
            // Each pair once; begins of one step come in the colliders' creation order, so a collider
            // hears of the others in theirs.
            Assert.Equal(expected[s].OrderBy(c => c == floor ? -1 : spheres.IndexOf((SphereCollider)c)), got);
        }

        // Nothing moves: no pair begins again.
        var counts = spheres.Select(s => PhysicsArena.Log(s).Triggers.Count).ToList();
        arena.Run(3);
        Assert.Equal(counts, spheres.Select(s => PhysicsArena.Log(s).Triggers.Count).ToList());
    }
}
