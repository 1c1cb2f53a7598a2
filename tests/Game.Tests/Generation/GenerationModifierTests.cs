/*
 * Runs the generation modifiers inside a headless world and checks which pieces exist, where they
 * stand and when they go. A test builds a track through the rig, adds modifiers while the track
 * object is still inactive, then steps frames, since the modifiers do their work as frames pass or
 * when levels start and complete. Results are read from the collector's list, in which the oldest
 * piece comes first, and from IsAlive on pieces captured earlier. The rig resets the game's static
 * state on creation and disposal, so the class sits in the collection shared by tests that use
 * those statics.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Flow;
using Zestra.Core;

namespace Game.Tests.Generation;

/// <summary>Modifiers that make pieces (a batch per level, endlessly ahead, start and finish pieces) and clean them up.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GenerationModifierTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no world, level number or
    /// piece carries over between cases.
    /// </summary>
    private readonly GenerationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(55.5f, 55.5f)]
    [InlineData(20000f, 10000f)]
    public void Distances_are_kept_between_zero_and_ten_thousand(float assigned, float stored)
    {
        // No frame is stepped here, so the components need no Construct call; the limits must hold
        // in the property setters themselves, where -5 reads back as 0 and 20000 as 10000.
        var obj = _rig.World.CreateObject("Modifiers");
        var endless = obj.AddComponent<EndlessGenerationManagerModifier>();
        var collector = obj.AddComponent<DistanceBasedCollectorModifier>();
        endless.Distance = assigned;
        collector.Distance = assigned;
        Assert.Equal(stored, endless.Distance);
        Assert.Equal(stored, collector.Distance);
    }

    /// <summary>
    /// One template only, so whatever is chosen adds the same length: with the default 30, n pieces
    /// move the end point from 0 to 30 × n. A length of 0 gives a piece without end markers.
    /// </summary>
    private GenerationRig.DefaultSet Track(Action<GenerationRig.DefaultSet>? configure = null, float length = 30f) =>
        _rig.Default(new List<SceneObject> { _rig.Piece("Piece", length) }, configure);

    /// <summary>
    /// Adds a modifier the way a scene file would carry it: authored fields first, then the scene
    /// managers it depends on. Called from a configure callback, all of this happens before the
    /// object is switched on; called later, the component joins an object that is already active.
    /// </summary>
    private T Modifier<T>(GenerationRig.DefaultSet set, params (string Field, object? Value)[] fields) where T : Behaviour, new()
    {
        var modifier = set.Object.AddComponent<T>();
        foreach (var (field, value) in fields) Authored.Set(modifier, field, value);
        switch (modifier)
        {
            // Construct differs per modifier type and is not reachable through T, hence the match
            // on the runtime type. Types without a case here are used without a Construct call.
            case EndlessGenerationManagerModifier endless: endless.Construct(_rig.CameraTarget); break;
            case DistanceBasedCollectorModifier distance: distance.Construct(_rig.CameraTarget); break;
            case AmountGenerationModifier amount: amount.Construct(_rig.LevelManager); break;
        }
        return modifier;
    }

    [Fact]
    public void The_endless_modifier_keeps_pieces_ready_ahead_and_a_finish_piece_stops_it()
    {
        SceneObject? finishTemplate = null;
        var set = Track(s =>
        {
            Modifier<EndlessGenerationManagerModifier>(s);
            finishTemplate = _rig.Piece("Finish", 4f);
            Modifier<FinishObjectGenerationManagerModifier>(s, ("template", finishTemplate));
        });
        _rig.Step();
        // 30 m pieces from the followed object's own spot: 30, 60, 90 are short of 100, 120 is not.
        Assert.Equal(4, set.Collector.Collection.Count);
        Assert.Equal(120f, set.Manager.EndPoint.Position.Z);

        // With the followed object at 45 the track must reach 145: the end at 120 falls short and
        // one more piece takes it to 150.
        _rig.Followed.Position = new Vector3(0f, 0f, 45f);
        _rig.Step();
        Assert.Equal(5, set.Collector.Collection.Count);

        set.Object.GetComponent<FinishObjectGenerationManagerModifier>()!.Generate();
        Assert.Equal("Finish", set.Collector.Collection[^1].Name);
        // The 4 m finish piece leaves the end near 154, far short of the 500 now wanted, so an
        // endless modifier still at work would add pieces. The count staying at 6 shows it has
        // stopped.
        _rig.Followed.Position = new Vector3(0f, 0f, 400f);
        _rig.Step(3);
        Assert.Equal(6, set.Collector.Collection.Count);
        Assert.False(set.Object.GetComponent<EndlessGenerationManagerModifier>()!.Enabled);
    }

    [Fact]
    public void Pieces_that_do_not_move_the_end_point_stop_the_endless_loop_for_the_frame_with_a_warning()
    {
        var set = Track(s => Modifier<EndlessGenerationManagerModifier>(s), length: 0f);
        // One piece is made per frame before the loop gives up, so two frames leave two pieces,
        // while the warning is logged once and not once per frame.
        _rig.Step(2);
        Assert.Equal(2, set.Collector.Collection.Count);
        Assert.Single(_rig.Test.Sink.WarningsAndErrors, e => e.Message.Contains(EndlessGenerationManagerModifier.StuckWarning));
    }

    [Fact]
    public void Start_piece_then_the_batch_then_the_finish_piece_along_the_track_on_the_first_frame()
    {
        var set = Track(s =>
        {
            Modifier<StartObjectGenerationManagerModifier>(s, ("template", _rig.Piece("Start", 10f)));
            Modifier<AmountGenerationModifier>(s, ("NumberOfTemplates", 3));
            // Here the finish piece comes from the manager's own template field, not from a finish
            // modifier.
            Authored.Set(s.Manager, "finishTemplate", _rig.Piece("Finish", 10f));
        });
        // Switching the track on generates nothing yet; the whole row appears during the first
        // frame.
        Assert.Empty(set.Collector.Collection);
        _rig.Step();

        var pieces = set.Collector.Collection;
        Assert.Equal(new[] { "Start", "Piece", "Piece", "Piece", "Finish" }, pieces.Select(p => p.Name));
        // Pivots lie mid-piece: the 10 m start piece covers 0 to 10, the 30 m pieces end at 40, 70
        // and 100, and the finish piece is centred at 105.
        Assert.Equal(new[] { 5f, 25f, 55f, 85f, 105f }, pieces.Select(p => p.Transform.Position.Z));
        // The start piece came once, before the first generation; later generations have none.
        set.Manager.Generate();
        Assert.Single(set.Collector.Collection, p => p.Name == "Start");
    }

    [Fact]
    public void After_a_completion_the_next_level_start_makes_a_fresh_batch_from_piece_one_at_the_generator()
    {
        var pieces = _rig.Pieces("A", "B", "C", "D", "E", "F");
        var set = _rig.Default(pieces, s =>
        {
            s.Provider.KeepSameLevels = true;
            Modifier<AmountGenerationModifier>(s, ("NumberOfTemplates", 3), ("GenerateFinish", false));
        }, position: new Vector3(0f, 0f, -50f));
        var amount = set.Object.GetComponent<AmountGenerationModifier>()!;
        _rig.Step();
        // Copied because the collector's own list changes when the batch is replaced, and the old
        // pieces are needed for the comparison below.
        var first = set.Collector.Collection.ToList();
        Assert.Equal(3, first.Count);
        Assert.True(amount.ShouldGenerateOnStart);

        // A loss keeps the level number and so the seed: the same batch again, from the start.
        _rig.Complete(win: false);
        Assert.False(amount.ShouldGenerateOnStart);
        _rig.Step();
        Assert.All(first, p => Assert.False(p.IsAlive));
        var again = set.Collector.Collection;
        Assert.Equal(first.Select(p => p.Name), again.Select(p => p.Name));
        // The generator stands at -50 and pieces are 10 m long, so the first pivot is at -45.
        // Carrying on from the old batch's end at -20 would have put it at -15.
        Assert.Equal(-45f, again[0].Transform.Position.Z);
    }

    [Fact]
    public void The_first_level_start_does_not_add_a_second_batch()
    {
        // NumberOfTemplates keeps its default, which yields one piece, so a second batch would
        // show up as two.
        var set = Track(s => Modifier<AmountGenerationModifier>(s, ("GenerateFinish", false)));
        _rig.Step();
        _rig.LevelManager.Initialize();
        Assert.Single(set.Collector.Collection);
    }

    [Fact]
    public void The_count_modifier_drops_the_oldest_in_the_frame_the_limit_is_passed()
    {
        var set = Track(s => Modifier<CountBasedCollectorModifier>(s));
        set.Manager.Generate(30);
        _rig.Step();
        // The limit keeps its default: 30 pieces survive a frame untouched and the 31st costs the
        // oldest. That piece is captured now because the list forgets it once it is dropped.
        var oldest = set.Collector.Collection[0];
        Assert.Equal(30, set.Collector.Collection.Count);

        set.Manager.Generate();
        _rig.Step();
        Assert.Equal(30, set.Collector.Collection.Count);
        Assert.False(oldest.IsAlive);
    }

    [Fact]
    public void The_distance_modifier_drops_pieces_left_behind_up_to_the_first_close_one()
    {
        var set = Track(s => Modifier<DistanceBasedCollectorModifier>(s));
        set.Manager.Generate(4);
        var pieces = set.Collector.Collection.ToList();
        _rig.Followed.Position = new Vector3(0f, 0f, 80f);
        _rig.Step();
        // Pivots at 15, 45, 75, 105: only the first is more than 40 m away.
        Assert.False(pieces[0].IsAlive);
        Assert.True(pieces[1].IsAlive);

        // A first entry that has gone by other means stops the loop, however far the rest is.
        set.Collector.Collection.Insert(0, pieces[0]);
        _rig.Followed.Position = new Vector3(0f, 0f, 500f);
        _rig.Step();
        Assert.True(pieces[1].IsAlive);
    }

    [Fact]
    public void The_destruction_modifier_clears_the_pieces_with_it_unless_told_not_to()
    {
        var keep = Track(s => Modifier<DestructionGenerationManagerModifier>(s, ("clear", false)));
        var clear = Track(s => Modifier<DestructionGenerationManagerModifier>(s));
        keep.Manager.Generate(2);
        clear.Manager.Generate(2);
        var kept = keep.Collector.Collection.ToList();
        var cleared = clear.Collector.Collection.ToList();

        // Only the modifier component is destroyed, not the track object, so the pieces' fate
        // depends on the modifier's clear setting alone.
        _rig.World.Destroy(keep.Object.GetComponent<DestructionGenerationManagerModifier>());
        _rig.World.Destroy(clear.Object.GetComponent<DestructionGenerationManagerModifier>());
        _rig.Step(2);
        Assert.All(kept, p => Assert.True(p.IsAlive));
        Assert.All(cleared, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void The_object_modifier_generates_its_template_and_clears_exactly_that_object()
    {
        var set = Track();
        set.Manager.Generate();
        var modifier = Modifier<ObjectGenerationManagerModifier>(set, ("template", _rig.Piece("Gate", 2f)));
        _rig.Step();
        modifier.Generate();
        var gate = modifier.GeneratedObject!;
        Assert.Equal("Gate", gate.Name);
        // The ordinary piece ends at 30 and the gate is 2 m long, which puts its pivot at 31.
        Assert.Equal(31f, gate.Transform.Position.Z);

        modifier.Clear();
        _rig.Step();
        Assert.False(gate.IsAlive);
        Assert.Single(set.Collector.Collection);
    }

    [Fact]
    public void The_amount_modifier_names_the_manager_it_needs()
    {
        // This set carries a LevelGenerationManager, which does not satisfy the modifier.
        // Construct passes without complaint; the exception comes out of the first frame.
        var set = _rig.Level(_rig.Pieces("A"));
        var amount = set.Object.AddComponent<AmountGenerationModifier>();
        amount.Construct(_rig.LevelManager);
        var error = Assert.Throws<InvalidOperationException>(() => _rig.Step());
        Assert.Contains("needs a GenerationManager", error.Message);
    }
}
