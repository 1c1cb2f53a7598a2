/*
 * Checks level-based generation from the choice of a template to the clearing of the pieces made
 * from it. Tests of the choice switch automatic generation off and ask the manager for template
 * names by level number; the others let LevelManager start and complete levels and then look
 * pieces up by level. Clearing removes a piece from the manager's lookup at once, but the object
 * itself is checked for being gone only after a frame, which is why Step precedes those
 * assertions. The manager is reachable through a static instance, so every test gets its own rig,
 * which resets static state at both ends.
 */
using System.Numerics;
using Engine.Scenes;
using Zestra.Core;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Game.Tests.Generation;

/// <summary>The template of every level number, the pieces a level makes and clears, and the unsupported resets.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelPieceGenerationTests : IDisposable
{
    private readonly GenerationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static SpecialPiece Special(SceneObject template, int from, int repeat) => new() { Template = template, From = from, Repeat = repeat };

    /// <summary>A level set that does not generate on its own, for asking the provider.</summary>
    private GenerationRig.LevelSet Choices(List<SceneObject> levels, Action<GenerationRig.LevelSet>? configure = null) =>
        _rig.Level(levels, s =>
        {
            // Must be set before the rig switches the object on, because an active manager makes a
            // piece for a level that has already started.
            s.Manager.HandleGenerationAndCleanUp = false;
            configure?.Invoke(s);
        });

    /// <summary>
    /// Both bounds are inclusive, and levels are asked for in rising order, so 1 to 3 over the list
    /// A, B, C gives "A B C".
    /// </summary>
    private static string Templates(GenerationRig.LevelSet set, int from, int to) =>
        string.Join(" ", Enumerable.Range(from, to - from + 1).Select(n => set.Manager.GetTemplate(n).Name));

    /// <summary>
    /// A special level pushes the list back instead of replacing an entry: with from 2 and repeat
    /// 3, S takes levels 2 and 5 while B and C move to 3 and 4. Without cycling, level 4 of the
    /// first row is still certain to be A, because half of three rounds down to one and the choice
    /// is left with the single oldest piece.
    /// </summary>
    public static TheoryData<bool, int, int, string> Orders => new()
    {
        // cycle beyond the list, special level at (from, repeat; 0 = none), levels 1..7
        { false, 0, 0, "A B C A" },
        { true, 0, 0, "A B C A B C A" },
        { false, 2, 0, "A S B C" },
        { false, 2, 3, "A S B C S" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Levels_play_the_list_in_order_with_special_levels_interleaved(bool cycle, int from, int repeat, string expected)
    {
        var special = _rig.Piece("S");
        var set = Choices(_rig.Pieces("A", "B", "C"), s =>
        {
            Flow.Authored.Set(s.Provider, "nonRandomProgression", cycle);
            // With from at 0 the provider's specialLevels is left untouched instead of being given
            // an empty list.
            if (from > 0) s.Provider.specialLevels = new List<SpecialPiece> { Special(special, from, repeat) };
        });
        int count = expected.Split(' ').Length;
        Assert.Equal(expected, Templates(set, 1, count));
    }

    [Fact]
    public void Cycled_levels_beyond_the_list_record_nothing_and_later_choices_are_unaffected()
    {
        var pieces = _rig.Pieces("A", "B", "C");
        var cycled = Choices(pieces, s => Flow.Authored.Set(s.Provider, "nonRandomProgression", true));
        // Cycling counts by position, (level - 1) modulo 3, so level 4 gives A and level 7 gives A
        // again.
        Assert.Equal("A B C A", Templates(cycled, 4, 7));
        // Nothing filed for 4 to 7: asking for level 2 now still walks the list from the start.
        Assert.Equal("A B C", Templates(cycled, 1, 3));
    }

    [Fact]
    public void A_level_asked_first_fills_every_level_before_it_and_always_answers_the_same()
    {
        var pieces = _rig.Pieces("A", "B", "C", "D", "E");
        var forward = Choices(pieces);
        var inOrder = Templates(forward, 1, 30);

        // Static state is cleared between the two sets, so the second has to arrive at the same
        // sequence by itself.
        GameStatics.Reset();
        var jump = Choices(pieces);
        var tenth = jump.Manager.GetTemplate(10).Name;
        // The split names count from zero, so index 9 is level 10.
        Assert.Equal(inOrder.Split(' ')[9], tenth);
        Assert.Equal(tenth, jump.Manager.GetTemplate(10).Name);
        // Levels 1 to 9 were never asked for directly on this set; they must match the sequence
        // that was walked in order.
        Assert.Equal(inOrder, Templates(jump, 1, 30));
    }

    [Fact]
    public void After_the_list_each_level_takes_one_of_the_least_recently_played_half_and_the_global_stream_stays()
    {
        var set = Choices(_rig.Pieces("A", "B", "C", "D", "E", "F"));
        // Choosing levels must not draw from the world's shared random stream, or gameplay
        // randomness would depend on how many levels had been looked up.
        var before = _rig.World.Random.State;
        var names = Templates(set, 1, 60).Split(' ');
        Assert.Equal(before, _rig.World.Random.State);
        Assert.Equal(new[] { "A", "B", "C", "D", "E", "F" }, names.Take(6));
        // n is a zero-based index, so names[n] is level n + 1 and the dictionary holds the last
        // play of each piece before it. For n = 6 the last plays are A to F in order, so level 7
        // must be A, B or C.
        for (int n = 6; n < names.Length; n++)
        {
            var lastPlay = new Dictionary<string, int>();
            for (int i = 0; i < n; i++) lastPlay[names[i]] = i;
            // Half of six, rounded down: the three played longest ago.
            var oldest = lastPlay.OrderBy(kv => kv.Value).Take(3).Select(kv => kv.Key);
            Assert.Contains(names[n], oldest);
        }
        Assert.True(names.Skip(6).Distinct().Count() > 2, "the random part varies among the oldest half");
    }

    [Fact]
    public void Each_level_start_makes_its_own_tagged_piece_and_each_completion_clears_them()
    {
        var pieces = _rig.Pieces("A", "B", "C");
        var set = _rig.Level(pieces);
        // Made for level 1 at once: its level started before the manager was there.
        var first = set.Manager.GetLevel()!;
        Assert.Equal("A", first.Name);
        Assert.Equal(1, first.GetComponent<LevelInfo>()!.Level);

        // Gives the level some progress so that the zero read after the completion shows a reset
        // rather than an untouched default.
        _rig.LevelManager.UpdateProgress(0.6f);
        _rig.Complete(win: true);
        var second = set.Manager.GetLevel()!;
        Assert.Equal(2, _rig.LevelManager.Level);
        Assert.Equal("B", second.Name);
        Assert.Equal(2, second.GetComponent<LevelInfo>()!.Level);
        Assert.Equal(0f, _rig.LevelManager.Progress);
        // The lookup for level 1 is already empty although no frame has passed; the object's own
        // end is checked after the step.
        Assert.Null(set.Manager.GetLevel(1));
        _rig.Step();
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);

        _rig.Complete(win: true);
        _rig.Step();
        Assert.False(second.IsAlive);
        Assert.Equal("C", set.Manager.GetLevel()!.Name);
        Assert.Same(set.Manager.GetLevel(), set.Manager.GetLevels(3)!.Single());
        Assert.Same(set.Manager.GetLevel<LevelInfo>(3), set.Manager.GetLevel(3)!.GetComponent<LevelInfo>());
    }

    [Fact]
    public void A_piece_is_tagged_before_it_comes_alive()
    {
        var template = _rig.Piece("A");
        template.AddComponent<LevelProbe>();
        var set = _rig.Level(new List<SceneObject> { template });
        // The probe reads the tag from its own creation callback, so a LevelInfo added after the
        // piece came alive would be missed and 0 recorded.
        Assert.Equal(1, set.Manager.GetLevel<LevelProbe>()!.LevelSeenOnCreation);
        // Generating must leave the template's own active flag as it was.
        Assert.True(template.IsSelfActive);
    }

    private sealed class LevelProbe : Behaviour
    {
        /// <summary>
        /// -1 means the callback never ran, 0 that it ran and found no LevelInfo on the piece or
        /// above it.
        /// </summary>
        public int LevelSeenOnCreation = -1;
        protected override void OnCreated() => LevelSeenOnCreation = GetComponentAbove<LevelInfo>()?.Level ?? 0;
    }

    [Fact]
    public void A_replayed_level_of_dressing_gets_the_same_piece_in_the_same_place()
    {
        // Dressing has no start or end points, so each piece takes the place of the one before.
        var set = _rig.Level(new List<SceneObject> { _rig.Piece("A", length: 0f), _rig.Piece("B", length: 0f) });
        var first = set.Manager.GetLevel()!;
        // A loss keeps the level number, so level 1 is made again, as a new object from the same
        // template.
        _rig.Complete(win: false);
        var replay = set.Manager.GetLevel()!;
        Assert.NotSame(first, replay);
        Assert.Equal("A", replay.Name);
        Assert.Equal(first.Transform.Position, replay.Transform.Position);
    }

    [Fact]
    public void Pieces_attach_after_the_previous_piece_and_after_its_remembered_end_once_it_is_gone()
    {
        var set = _rig.Level(_rig.Pieces("A", "B", "C"), s => s.Manager.HandleGenerationAndCleanUp = false);
        var a = set.Manager.Generate(1);
        var b = set.Manager.Generate(2);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        // The first piece has its pivot on the manager and ends at 5; the second begins there and
        // reaches 5 back from its pivot, which gives 10.
        Assert.Equal(new Vector3(0f, 0f, 10f), b.Transform.Position);
        Assert.Same(b.Transform, set.Manager.EndPoint);

        set.Manager.Clear(2);
        _rig.Step();
        // With the newest piece gone the end point falls back to the manager's transform, yet the
        // next piece does not start there: it uses the remembered end at 15 and lands at 20,
        // although the first piece is still standing with its end at 5.
        Assert.Same(set.Manager.Transform, set.Manager.EndPoint);
        var c = set.Manager.Generate(3);
        Assert.Equal(new Vector3(0f, 0f, 20f), c.Transform.Position);
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 15, 2)]
    public void A_lost_level_resets_the_score_before_its_pieces_go_and_a_won_one_keeps_it(bool lose, int scoreAfter, int levelAfter)
    {
        var set = _rig.Level(_rig.Pieces("A", "B"));
        _rig.ScoreManager.Score = 15;
        var seen = new List<string>();
        // Subscribed after the score was set to 15, so only changes made by the completion are
        // recorded. Whether level 1 still has pieces at that moment tells which of the two steps
        // ran first.
        _rig.ScoreManager.OnScoreChange += () => seen.Add(set.Manager.GetLevels(1) is null ? "score after clear" : "score before clear");

        _rig.Complete(win: !lose);
        Assert.Equal(scoreAfter, _rig.ScoreManager.Score);
        Assert.Equal(lose ? new[] { "score before clear" } : Array.Empty<string>(), seen);
        Assert.Equal(levelAfter, _rig.LevelManager.Level);
    }

    [Fact]
    public void Without_generation_and_clean_up_level_starts_make_nothing_but_completions_still_clear()
    {
        var set = _rig.Level(_rig.Pieces("A", "B"), s => s.Manager.HandleGenerationAndCleanUp = false);
        Assert.Null(set.Manager.GetLevel());
        var piece = set.Manager.Generate();
        _rig.Complete(win: true);
        // The win has moved the current level to 2, so this shows that nothing was made for it;
        // the piece of level 1 is checked through IsAlive below.
        Assert.Null(set.Manager.GetLevels());
        _rig.Step();
        Assert.False(piece.IsAlive);
    }

    [Fact]
    public void Levels_without_pieces_read_as_none_and_their_clears_do_nothing()
    {
        var set = Choices(_rig.Pieces("A"));
        Assert.Null(set.Manager.GetLevel(5));
        Assert.Null(set.Manager.GetLevels(5));
        Assert.Null(set.Manager.GetLevel<LevelInfo>(5));
        Assert.False(set.Manager.ClearFirst(5));
        set.Manager.Clear(5);

        set.Manager.Generate(5);
        set.Manager.Generate(5);
        // ClearFirst reports whether there was a piece to clear and takes one at a time, so one of
        // the two remains.
        Assert.True(set.Manager.ClearFirst(5));
        Assert.Single(set.Manager.GetLevels(5)!);
    }

    [Fact]
    public void Delayed_level_clears_wait_in_game_time()
    {
        var set = Choices(_rig.Pieces("A"));
        var four = set.Manager.Generate(4);
        var five = set.Manager.Generate(5);
        set.Manager.Clear(1f, 4);
        set.Manager.ClearFirst(1f, 5);
        // Thirty frames must stay short of the one-second delay, and seventy in all must pass it.
        _rig.Step(30);
        Assert.True(four.IsAlive && five.IsAlive);
        _rig.Step(40);
        Assert.False(four.IsAlive);
        Assert.False(five.IsAlive);
    }

    [Fact]
    public void The_level_sequence_cannot_be_reset()
    {
        var set = Choices(_rig.Pieces("A"));
        // These resets throw instead of silently doing nothing, so a caller cannot take the
        // sequence for restarted.
        Assert.Throws<NotImplementedException>(() => set.Manager.ResetGeneration());
        Assert.Throws<NotImplementedException>(() => set.Generator.ResetPosition());
        Assert.Throws<NotImplementedException>(() => new LevelProvider.LevelSelector().Reset());
        Assert.Throws<NotImplementedException>(() => set.Provider.ResetState());
    }

    [Fact]
    public void One_manager_serves_the_run_a_second_is_destroyed_and_a_destroyed_one_makes_room()
    {
        var first = _rig.Level(_rig.Pieces("A"));
        Assert.Same(first.Manager, LevelGenerationManager.Instance);
        // The manager's object is moved to the survivors scene, not left in the scene it was
        // created in.
        Assert.Same(_rig.World.Scenes.Survivors, first.Object.Scene);

        var second = _rig.Level(_rig.Pieces("B"));
        _rig.Step();
        Assert.False(second.Object.IsAlive);
        // The second set's list must leave no trace: level 1 still has its single piece, made from
        // A.
        Assert.Equal("A", first.Manager.GetLevel()!.Name);
        Assert.Single(first.Manager.GetLevels()!);

        _rig.World.Destroy(first.Object);
        // The third set is built after a frame has passed, once the destroyed manager has given up
        // the static instance.
        _rig.Step();
        var third = _rig.Level(_rig.Pieces("C"));
        Assert.Same(third.Manager, LevelGenerationManager.Instance);
    }
}
