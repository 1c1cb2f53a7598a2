/*
 * Exercises how generated pieces are placed and how DefaultProvider chooses their templates, using
 * sets built by GenerationRig. The placement tests call Manager.Generate and compare positions: a
 * piece's beginning is put on the ending of the one before, and the manager exposes the latest
 * ending as EndPoint. Most choice tests go through Sequence, which asks a fresh provider directly,
 * without building pieces, and returns template names. With KeepSameLevels those names depend on
 * the rig's current level, so a test sets LevelManager.Level before it asks for a sequence.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Game.Tests.Flow;
using Zestra.Core;

namespace Game.Tests.Generation;

/// <summary>Pieces laid end to end by their points, and the default provider's reproducible, distance-based choice.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DefaultGenerationTests : IDisposable
{
    private readonly GenerationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Expected names keep their spaces and case because the found child is reported by its own
    /// name. In the third row the child called Beginning is taken although Start comes first, and
    /// with no ending child the pivot fills in. In the fourth row Starter and endless merely
    /// contain the words, so neither counts.
    /// </summary>
    public static TheoryData<string[], string, string> ChildNames => new()
    {
        // children of the pivot, the one that becomes the beginning, the one that becomes the ending
        { new[] { "  START  ", "End" }, "  START  ", "End" },
        { new[] { "beginning", "Ending " }, "beginning", "Ending " },
        { new[] { "Start", "Beginning" }, "Beginning", "(pivot)" },
        { new[] { "Rock", "Starter", "endless" }, "(pivot)", "(pivot)" },
        { Array.Empty<string>(), "(pivot)", "(pivot)" },
    };

    [Theory]
    [MemberData(nameof(ChildNames))]
    public void Points_are_found_by_trimmed_names_in_any_case_and_default_to_the_pivot(string[] children, string beginning, string ending)
    {
        var pivot = _rig.World.CreateObject("Pivot").Transform;
        foreach (var name in children) _rig.World.CreateObject(name, pivot);
        var interval = new DoublePointInterval(pivot);
        // The pivot is recognised by identity and shown as the marker used in the rows; other
        // transforms appear under their object's name.
        string Name(Transform? t) => t == pivot ? "(pivot)" : t!.SceneObject.Name;
        Assert.Equal(beginning, Name(interval.Beginning));
        Assert.Equal(ending, Name(interval.Ending));
    }

    [Fact]
    public void Pieces_are_laid_end_to_end_from_the_generators_own_position()
    {
        // Pivots off centre: 10 long, the pivot 2 after the beginning.
        var template = _rig.World.CreateTemplate("Offset");
        _rig.World.CreateObject("start", template.Transform).Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        _rig.World.CreateObject("end", template.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 8f);
        var set = _rig.Default(new List<SceneObject> { template }, position: new Vector3(5f, 0f, 1f));

        set.Manager.Generate(3);
        var pieces = set.Manager.GetGeneratedObjects();
        // The first beginning lies on the generator at z 1, so the pivot stands 2 further on at 3
        // and the ending 8 beyond that at 11. The next pivots follow at 11 + 2 = 13 and 21 + 2 =
        // 23, and the last ending is 23 + 8 = 31.
        Assert.Equal(new Vector3(5f, 0f, 3f), pieces[0].Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 13f), pieces[1].Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 23f), pieces[2].Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 31f), set.Manager.EndPoint.Position);
        Assert.All(pieces, p => Assert.Same(set.Manager.Root, p.Transform.Parent));
        Assert.Equal(DefaultGenerator.RootPrefix + "Track", set.Manager.Root.SceneObject.Name);
    }

    [Fact]
    public void A_template_without_points_stands_with_its_pivot_on_the_anchor_and_the_explicit_interval_wins()
    {
        var plain = _rig.Piece("Plain", length: 0f);
        var explicitPoints = _rig.World.CreateTemplate("Explicit");
        var b = _rig.World.CreateObject("B", explicitPoints.Transform);
        b.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        var e = _rig.World.CreateObject("E", explicitPoints.Transform);
        e.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        // Named "start" but not the beginning: the component's points are used instead of names.
        _rig.World.CreateObject("start", explicitPoints.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 9f);
        var component = explicitPoints.AddComponent<DoublePointIntervalComponent>();
        component.Interval.Pivot = explicitPoints.Transform;
        component.Interval.Beginning = b.Transform;
        component.Interval.Ending = e.Transform;
        var set = _rig.Default(new List<SceneObject> { plain });

        var first = set.Manager.Generate(plain)!;
        var second = set.Manager.Generate(explicitPoints)!;
        var third = set.Manager.Generate(plain)!;
        // The plain piece begins and ends at its pivot, so it uses no length and the end stays at
        // 0. The explicit piece needs its beginning, at x -1, on that spot, which puts its pivot
        // at 1 and its ending at 1 + 4 = 5, where the third piece stands. Had the child named
        // start been used, the second piece would have moved along z instead.
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), second.Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), third.Transform.Position);
    }

    [Fact]
    public void A_destroyed_newest_piece_leaves_its_end_for_the_next_and_a_reset_starts_at_the_generator_again()
    {
        var set = _rig.Default(new List<SceneObject> { _rig.Piece("A") }, position: new Vector3(0f, 0f, 2f));
        set.Manager.Generate(2);
        set.Manager.ClearLast();
        // Destruction happens at the end of the frame, so the step makes sure the newest piece is
        // really gone before its end is read.
        _rig.Step();
        // The pieces are 10 long with the pivot in the middle: starting at z 2, the pivots are at
        // 7 and 17 and the endings at 12 and 22. The 22 outlives its piece, so the next pivot is
        // at 27.
        Assert.Equal(new Vector3(0f, 0f, 22f), set.Manager.EndPoint.Position);

        set.Manager.Generate();
        Assert.Equal(new Vector3(0f, 0f, 27f), set.Manager.GetGeneratedObjects()[^1].Transform.Position);

        set.Manager.ResetGeneration();
        // After a reset EndPoint reads as the world origin, not as the generator's place at z 2.
        // Don't take it for the next start: the following piece is still laid from the generator,
        // with its pivot at 2 + 5 = 7.
        Assert.Equal(Vector3.Zero, set.Manager.EndPoint.Position);
        set.Manager.Generate();
        Assert.Equal(new Vector3(0f, 0f, 7f), set.Manager.GetGeneratedObjects()[^1].Transform.Position);
    }

    /// <summary>The templates a fresh provider over <paramref name="pieces"/> gives for piece numbers 1..<paramref name="count"/>.</summary>
    private List<string> Sequence(List<SceneObject> pieces, int count, Action<DefaultProvider>? configure = null)
    {
        // Each call builds its own provider, so nothing carries over from an earlier sequence and
        // counting begins at piece 1. The provider is initialised by hand because the manager,
        // which would otherwise start it, is not asked to generate here.
        var set = _rig.Default(pieces, s => configure?.Invoke(s.Provider));
        set.Provider.Initialize();
        var names = new List<string>();
        for (int i = 0; i < count; i++) names.Add(set.Provider.Provide().Name);
        return names;
    }

    /// <summary>
    /// From is the piece number, counted from 1, at which the special piece first applies, and
    /// Repeat is the distance between later uses. With 5 and 3 it applies at 5, 8, 11 and 14; a
    /// Repeat of 0 means once only.
    /// </summary>
    private static SpecialPiece Special(SceneObject template, int from, int repeat) => new() { Template = template, From = from, Repeat = repeat };

    [Theory]
    [InlineData(5, 0, "5")]
    [InlineData(5, 3, "5 8 11 14")]
    [InlineData(1, 1, "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15")]
    public void A_special_piece_is_the_only_candidate_where_it_applies(int from, int repeat, string numbers)
    {
        var special = _rig.Piece("S");
        var names = Sequence(_rig.Pieces("A", "B", "C"), 15, p => p.specialPieces = new List<SpecialPiece> { Special(special, from, repeat) });
        // Piece numbers start at 1 and list indexes at 0, hence n - 1.
        var at = Enumerable.Range(1, 15).Where(n => names[n - 1] == "S");
        Assert.Equal(numbers, string.Join(" ", at));
    }

    [Fact]
    public void Two_special_pieces_at_once_are_the_only_two_candidates()
    {
        var s1 = _rig.Piece("S1");
        var s2 = _rig.Piece("S2");
        // S1 applies at pieces 4, 6 and 8 and S2 only at 6, so the draw at index 5 may give
        // either, while indexes 3 and 7 must give S1.
        var names = Sequence(_rig.Pieces("A", "B", "C"), 8, p => p.specialPieces = new List<SpecialPiece> { Special(s1, 4, 2), Special(s2, 6, 0) });
        Assert.Equal("S1", names[3]);
        Assert.Contains(names[5], new[] { "S1", "S2" });
        Assert.Equal("S1", names[7]);
        Assert.DoesNotContain(names.Take(3), n => n.StartsWith('S'));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_piece_is_used_once_before_any_repeats_and_then_the_least_recent_half_is_chosen(int level)
    {
        // The level feeds the seed, so the four rows check the rule on differently seeded
        // sequences.
        _rig.LevelManager.Level = level + 1;
        var names = Sequence(_rig.Pieces("A", "B", "C", "D"), 40, p => p.KeepSameLevels = true);
        // The names are sorted because the seed decides their order; only the fact that each
        // occurs once is fixed.
        Assert.Equal(new[] { "A", "B", "C", "D" }, names.Take(4).OrderBy(n => n));
        // From then on each choice is one of the two used longest ago.
        for (int n = 4; n < names.Count; n++)
        {
            // Later indexes overwrite earlier ones, so each name ends up with its most recent use.
            // After A C B D the two oldest are A and C, and the fifth piece must be one of them.
            var lastUse = new Dictionary<string, int>();
            for (int i = 0; i < n; i++) lastUse[names[i]] = i;
            var oldestTwo = lastUse.OrderBy(kv => kv.Value).Take(2).Select(kv => kv.Key);
            Assert.Contains(names[n], oldestTwo);
        }
    }

    [Fact]
    public void The_sequence_follows_the_level_number_with_keep_same_levels_and_the_clock_without()
    {
        var pieces = _rig.Pieces("A", "B", "C", "D", "E", "F", "G", "H");
        _rig.LevelManager.Level = 3;
        var first = Sequence(pieces, 20, p => p.KeepSameLevels = true);
        Assert.Equal(first, Sequence(pieces, 20, p => p.KeepSameLevels = true));
        _rig.LevelManager.Level = 4;
        Assert.NotEqual(first, Sequence(pieces, 20, p => p.KeepSameLevels = true));

        // A fixed clock value stands in for the running time, which makes the clock-seeded
        // sequence repeatable: equal readings give equal lists and 912 gives another.
        var at17 = Sequence(pieces, 20, p => p.ClockMilliseconds = () => 17);
        Assert.Equal(at17, Sequence(pieces, 20, p => p.ClockMilliseconds = () => 17));
        Assert.NotEqual(at17, Sequence(pieces, 20, p => p.ClockMilliseconds = () => 912));
    }

    [Fact]
    public void A_piece_tagged_with_a_level_seeds_its_provider_with_that_level()
    {
        var pieces = _rig.Pieces("A", "B", "C", "D", "E", "F", "G", "H");
        _rig.LevelManager.Level = 7;
        var atSeven = Sequence(pieces, 20, p => p.KeepSameLevels = true);
        _rig.LevelManager.Level = 2;
        var tagged = Sequence(pieces, 20, p =>
        {
            p.KeepSameLevels = true;
            var holder = _rig.World.CreateObject("Piece of level 7");
            holder.AddComponent<LevelInfo>().SetLevel(7);
            // Sequence applies this before Initialize, so the provider already sits below the
            // tagged object when it picks its level. It then uses 7 from LevelInfo instead of the
            // current level 2.
            p.SceneObject.Transform.SetParent(holder.Transform, keepWorld: true);
        });
        Assert.Equal(atSeven, tagged);
    }

    [Fact]
    public void A_reset_replays_piece_one_and_the_global_stream_is_never_moved()
    {
        var set = _rig.Default(_rig.Pieces("A", "B", "C", "D", "E"), s => s.Provider.KeepSameLevels = true);
        set.Provider.Initialize();
        // The state of the world's shared generator is compared around twelve choices. The
        // provider must draw from a stream of its own, or choosing pieces would shift the results
        // of other code that uses World.Random.
        var before = _rig.World.Random.State;
        var names = Enumerable.Range(0, 12).Select(_ => set.Provider.Provide().Name).ToList();
        Assert.Equal(before, _rig.World.Random.State);

        set.Provider.ResetState();
        Assert.Equal(names[0], set.Provider.Provide().Name);
        Assert.Equal(names[1], set.Provider.Provide().Name);
    }

    [Fact]
    public void A_level_change_reseeds_and_refills_up_to_the_current_piece()
    {
        var set = _rig.Default(_rig.Pieces("A", "B", "C", "D", "E", "F"), s => s.Provider.KeepSameLevels = true);
        set.Provider.Initialize();
        for (int i = 0; i < 6; i++) set.Provider.Provide();
        // The change comes after six pieces. The provider takes the new seed and redoes the
        // earlier choices under it, so the seventh equals the seventh of a provider that ran at
        // level 9 throughout. If the old history were kept, the least recently used half could be
        // a different one.
        _rig.LevelManager.Level = 9;
        var seventh = set.Provider.Provide().Name;

        _rig.LevelManager.Level = 9;
        var fresh = Sequence(_rig.Pieces("A", "B", "C", "D", "E", "F"), 7, p => p.KeepSameLevels = true);
        Assert.Equal(fresh[6], seventh);
    }

    [Fact]
    public void A_provider_with_nothing_to_choose_says_so()
    {
        var set = _rig.Default(new List<SceneObject>());
        // An empty template list passes setup and fails only when a piece is requested, with an
        // exception that names the piece number, counted from 1.
        var error = Assert.Throws<InvalidOperationException>(() => set.Manager.Generate());
        Assert.Contains("nothing to choose for piece 1", error.Message);
    }
}
