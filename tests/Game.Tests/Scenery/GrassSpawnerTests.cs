/*
 * Runs the spawner's commands in a small test world and compares the objects they leave behind
 * with positions, counts and active flags worked out in the tests. A test builds a Rig, sets the
 * spawner's fields, calls one command and then reads two things that must agree: the spawner's own
 * list and the children of the container. Random choices are checked as ranges, or by running with
 * several seeds, since the seed goes to the rig's world. The rig must be disposed after use, so
 * results that outlive it are copied out first.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;

namespace Game.Tests.Scenery;

/// <summary>The arena-dressing commands: obstacle rings and their removal, grass laid out and thinned.</summary>
public class GrassSpawnerTests
{
    /// <summary>
    /// Holds one world with a ready spawner. The spawner stands away from the origin, at X 4 and Z
    /// -2, so a position measured from the origin instead of from the spawner fails the checks.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(int seed = 1)
        {
            Game = new GameTestWorld(seed);
            var world = Game.World;
            Spawner = world.CreateObject("Spawner").AddComponent<GrassSpawner>();
            Spawner.Transform.Position = new Vector3(4f, 0f, -2f);
            Rings = world.CreateObject("Rings").Transform;
            Lawn = world.CreateObject("Lawn").Transform;
            var rock = world.CreateTemplate("Rock");
            // The uneven scale tells multiplying from replacing: with a factor of 1.5 a rock must
            // become 3 wide and 1.5 high, while a plain 1.5 on all axes would fail.
            rock.Transform.LocalScale = new Vector3(2f, 1f, 2f);
            Spawner.Obstacles = new[] { rock, world.CreateTemplate("Stump") };
            Spawner.ObstaclesContainer = Rings;
            Spawner.Grass = new[] { world.CreateTemplate("Tuft") };
            Spawner.GrassContainer = Lawn;
        }

        public GameTestWorld Game { get; }
        public GrassSpawner Spawner { get; }
        public Transform Rings { get; }
        public Transform Lawn { get; }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// In the first row ring 1 has radius 10 + 2 = 12 and starts at 90 degrees, so its first
    /// obstacle stands at X 4 + 12 = 16 and Z -2.
    /// </summary>
    public static TheoryData<int, int, float, float, float, int[]> RingCases() => new()
    {
        // rings, per ring, angle step, radius, added per ring, obstacles per ring
        { 3, 4, 90f, 10f, 2f, new[] { 4, 4, 4 } },
        { 2, 6, 15f, 50f, 3f, new[] { 6, 6 } },
        // Every point of a ring is the same one: a ring holds it once.
        { 2, 5, 0f, 8f, 1f, new[] { 1, 1 } },
        // Rings of one radius may share that point.
        { 3, 2, 0f, 8f, 0f, new[] { 1, 1, 1 } },
        { 0, 4, 90f, 10f, 2f, new int[0] },
        { 2, 0, 90f, 10f, 2f, new int[0] },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void ObstaclesStandInRingsAroundTheSpawnerAtTheirRadiusAndAngle(int rings, int perRing, float step, float radius, float adder, int[] expected)
    {
        using var rig = new Rig();
        var s = rig.Spawner;
        (s.StepsCount, s.ObstcalesCount, s.IPosMultiplier, s.Radius, s.RadiusAdder) = (rings, perRing, step, radius, adder);

        s.SpawnObstacles();

        var placed = s.ObstaclesList!;
        int total = 0;
        foreach (int n in expected) total += n;
        // The list and the container are both counted, so an obstacle that is listed but not
        // parented, or the reverse, is noticed.
        Assert.Equal(total, placed.Count);
        Assert.Equal(total, rig.Rings.ChildCount);
        var centre = s.Transform.Position;
        // The list is read ring after ring, so this index runs on across rings and is not reset
        // with j.
        int index = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            // A new set per ring, because points may repeat between rings but not within one.
            var seen = new HashSet<(float, float)>();
            for (int j = 0; j < expected[i]; j++, index++)
            {
                var t = placed[index].Transform;
                Assert.Same(rig.Rings, t.Parent);
                // The angle depends on i + j, so a ring starts one step further round than the
                // ring before it. Angle 0 points along +Z, as sine goes to X and cosine to Z.
                float angle = step * (i + j) * MathF.PI / 180f;
                float r = radius + adder * i;
                Assert.Equal(centre.X + MathF.Sin(angle) * r, t.Position.X, 3);
                Assert.Equal(centre.Z + MathF.Cos(angle) * r, t.Position.Z, 3);
                Assert.True(seen.Add((t.Position.X, t.Position.Z)), "two obstacles of one ring share a point");
                // The spawner stands at height 0, so the offset range can be compared with the
                // world height directly.
                Assert.InRange(t.Position.Y, s.ObstaclesYPosOffsetRange.X, s.ObstaclesYPosOffsetRange.Y);
                // The template's own scale times one factor for all three axes.
                var template = placed[index].Name == "Rock" ? new Vector3(2f, 1f, 2f) : Vector3.One;
                float factor = t.LocalScale.Y / template.Y;
                Assert.InRange(factor, s.ObstcalesScaleRange.X, s.ObstcalesScaleRange.Y);
                Assert.Equal(template.X * factor, t.LocalScale.X, 4);
            }
        }
    }

    [Fact]
    public void BothObstacleTemplatesAreUsedAndTheSameSeedGivesTheSameRings()
    {
        (string, Vector3, Vector3)[] Run(int seed)
        {
            using var rig = new Rig(seed);
            (rig.Spawner.StepsCount, rig.Spawner.ObstcalesCount, rig.Spawner.IPosMultiplier) = (2, 24, 15f);
            // 24 obstacles at 15 degrees fill the circle, and two rings give 48 picks, enough for
            // both templates to turn up with the seed used.
            rig.Spawner.SpawnObstacles();
            // ToArray copies the values while the world still exists; a lazy query would be read
            // after the rig is disposed.
            return rig.Spawner.ObstaclesList!.Select(o => (o.Name, o.Transform.Position, o.Transform.LocalScale)).ToArray();
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        Assert.Contains(first, o => o.Item1 == "Rock");
        Assert.Contains(first, o => o.Item1 == "Stump");
    }

    [Fact]
    public void SpawningAgainReplacesTheRingsAndClearingRemovesThemAndDropsTheList()
    {
        using var rig = new Rig();
        var s = rig.Spawner;
        (s.StepsCount, s.ObstcalesCount, s.IPosMultiplier) = (2, 8, 45f);
        // Clearing before anything was spawned must pass quietly and leave the list null.
        s.ClearObstacles();
        Assert.Null(s.ObstaclesList);

        s.SpawnObstacles();
        // A copy of the list keeps hold of the first objects after the spawner has moved on to new
        // ones.
        var firstRun = s.ObstaclesList!.ToList();
        s.SpawnObstacles();
        // 2 rings of 8 make 16; leftovers from the first run would make it 32.
        Assert.Equal(16, rig.Rings.ChildCount);
        Assert.All(firstRun, o => Assert.False(o.IsAlive));

        var secondRun = s.ObstaclesList!.ToList();
        s.ClearObstacles();
        Assert.Null(s.ObstaclesList);
        Assert.Equal(0, rig.Rings.ChildCount);
        Assert.All(secondRun, o => Assert.False(o.IsAlive));
    }

    [Fact]
    public void RingsWithoutObstacleTemplatesAreRefusedWithTheSpawnersName()
    {
        using var rig = new Rig();
        rig.Spawner.Obstacles = Array.Empty<SceneObject>();
        rig.Spawner.ObstcalesCount = 4;
        var e = Assert.Throws<InvalidOperationException>(rig.Spawner.SpawnObstacles);
        Assert.Contains("Spawner", e.Message, StringComparison.Ordinal);
        Assert.Contains("Obstacles", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The hidden count is count × percent rounded down: 10 × 0.75 = 7.5 hides 7, and 1 × 0.75
    /// hides none.
    /// </summary>
    public static TheoryData<int, float, int> ThinningCases() => new()
    {
        { 10, 0.75f, 7 },
        { 2, 0.75f, 1 },
        { 1, 0.75f, 0 },
        { 0, 0.75f, 0 },
        { 8, 0f, 0 },
        { 8, 1f, 8 },
        { 9, 0.5f, 4 },
    };

    [Theory]
    [MemberData(nameof(ThinningCases))]
    public void ThinningShowsEveryPieceThenHidesTheFlooredShareOfTheShuffledList(int count, float percent, int hidden)
    {
        using var rig = new Rig();
        var s = rig.Spawner;
        var pieces = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var piece = rig.Game.World.CreateObject($"Grass {i}", rig.Lawn);
            // Hidden by an earlier thinning: the new one starts from every piece shown.
            piece.SetActive(i % 2 == 0);
            pieces.Add(piece);
        }
        // The spawner gets its own list, so its shuffle leaves the order of pieces alone.
        s.GrassList = new List<SceneObject>(pieces);
        s.percent = percent;

        s.Clear();

        // Sorting both sides by name ignores the shuffle and shows that no piece was lost or
        // doubled.
        Assert.Equal(pieces.OrderBy(p => p.Name), s.GrassList.OrderBy(p => p.Name));
        // The hidden pieces are the front of the shuffled list, so the index alone decides which
        // state is expected.
        for (int i = 0; i < count; i++) Assert.Equal(i >= hidden, s.GrassList[i].IsSelfActive);
    }

    [Fact]
    public void ThinningPicksTheHiddenPiecesAtRandom()
    {
        var hiddenSets = new HashSet<string>();
        for (int seed = 1; seed <= 4; seed++)
        {
            using var rig = new Rig(seed);
            for (int i = 0; i < 10; i++) rig.Spawner.GrassList.Add(rig.Game.World.CreateObject($"Grass {i}", rig.Lawn));
            // The percent keeps its default here; the test needs it to hide some of the ten pieces
            // but not all, or the sets could not differ.
            rig.Spawner.Clear();
            // Names are sorted before joining, so the same pieces hidden in another order count as
            // the same set.
            hiddenSets.Add(string.Join(",", rig.Spawner.GrassList.Where(p => !p.IsSelfActive).Select(p => p.Name).OrderBy(n => n)));
        }
        Assert.True(hiddenSets.Count > 1, "every seed hid the same pieces");
    }

    [Fact]
    public void GrassCoversTheAreaAroundTheSpawnerAndClearingItRemovesIt()
    {
        using var rig = new Rig();
        var s = rig.Spawner;
        (s.X, s.Z, s.StepRange, s.ScaleRange, s.YPosOffsetRange) = (10f, 6f, new Vector2(1f, 2f), new Vector2(0.5f, 1.5f), new Vector2(0f, 0.1f));

        s.SpawnGrass();

        var centre = s.Transform.Position;
        // Steps of 1 to 2 m over 10 × 6 m: at least 4 × 4 pieces, at most 11 × 7.
        Assert.InRange(s.GrassList.Count, 16, 77);
        Assert.Equal(s.GrassList.Count, rig.Lawn.ChildCount);
        foreach (var piece in s.GrassList)
        {
            var p = piece.Transform.Position;
            // X and Z are full widths centred on the spawner, so 10 allows 5 to either side and 6
            // allows 3.
            Assert.InRange(p.X - centre.X, -5f, 5f);
            Assert.InRange(p.Z - centre.Z, -3f, 3f);
            Assert.InRange(p.Y, 0f, 0.1f);
            Assert.InRange(piece.Transform.LocalScale.X, 0.5f, 1.5f);
        }

        int before = s.GrassList.Count;
        s.SpawnGrass();
        // Pieces left over from the first spawn would make the container hold more children than
        // the list.
        Assert.Equal(s.GrassList.Count, rig.Lawn.ChildCount);
        Assert.InRange(s.GrassList.Count, 16, 77);

        // Copied first, because ClearGrass empties the spawner's list and the old pieces are still
        // needed below.
        var last = s.GrassList.ToList();
        s.ClearGrass();
        Assert.Empty(s.GrassList);
        Assert.Equal(0, rig.Lawn.ChildCount);
        Assert.All(last, p => Assert.False(p.IsAlive));
        Assert.True(before > 0);
    }

    /// <summary>
    /// A smallest step of 0 stands still, -1 walks backwards, and 2 to 1 is a range turned round.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 1f)]
    public void GrassStepsThatCannotAdvanceAreRefused(float min, float max)
    {
        using var rig = new Rig();
        (rig.Spawner.X, rig.Spawner.Z, rig.Spawner.StepRange) = (4f, 4f, new Vector2(min, max));
        Assert.Throws<InvalidOperationException>(rig.Spawner.SpawnGrass);
        // The refusal has to come before the first piece is placed.
        Assert.Empty(rig.Spawner.GrassList);
    }
}
