/*
 * Covers the machinery around the choice of a piece: the collector that holds generated objects,
 * the manager that drives generation, and the base types for selectors, adapters and providers.
 * Manager.Generate starts the provider and generator on first use, raises OnBeforeGenerate and
 * OnGenerate for each piece, and leaves the piece in the collector. Letting an object go removes
 * it from the collection at once but destroys it at the end of the frame, so tests call _rig.Step
 * before they expect IsAlive to be false. The small nested types near the end expose what the base
 * types forward or store.
 */
using Engine.Scenes;
using Game.Tests.Flow;
using Zestra.Core;

namespace Game.Tests.Generation;

/// <summary>The collector, the manager's order of work and events, its lazy start and delayed clear, and the unsupported resets.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GenerationCoreTests : IDisposable
{
    private readonly GenerationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Collects A before B, and the tests rely on that order: A is the first entity and B the last.
    /// </summary>
    private (DefaultCollector Collector, SceneObject A, SceneObject B) CollectorWithTwo()
    {
        var collector = _rig.World.CreateObject("Collector").AddComponent<DefaultCollector>();
        var a = _rig.World.CreateObject("A");
        var b = _rig.World.CreateObject("B");
        collector.Collect(a);
        collector.Collect(b);
        return (collector, a, b);
    }

    public static TheoryData<string, string, string> CollectorClears => new()
    {
        // operation, names left in the collection, names destroyed
        { "Clear", "", "A B" },
        { "ClearFirst", "B", "A" },
        { "ClearLast", "A", "B" },
        { "Clear(A)", "B", "A" },
        { "Clear(stranger)", "A B", "" },
    };

    [Theory]
    [MemberData(nameof(CollectorClears))]
    public void The_collector_destroys_what_it_lets_go_at_the_end_of_the_frame(string operation, string left, string destroyed)
    {
        var (collector, a, b) = CollectorWithTwo();
        var stranger = _rig.World.CreateObject("Stranger");
        switch (operation)
        {
            case "Clear": collector.Clear(); break;
            case "ClearFirst": collector.ClearFirst(); break;
            case "ClearLast": collector.ClearLast(); break;
            case "Clear(A)": collector.Clear(a); break;
            case "Clear(stranger)": collector.Clear(stranger); break;
        }
        Assert.Equal(left, string.Join(" ", collector.Collection.Select(o => o.Name)));
        Assert.True(a.IsAlive && b.IsAlive, "destruction waits for the end of the frame");

        // One step ends the frame and carries out the pending destruction. The stranger is
        // included in the check so that destroying an object the collector doesn't hold would show
        // up.
        _rig.Step();
        Assert.Equal(destroyed, string.Join(" ", new[] { a, b, stranger }.Where(o => !o.IsAlive).Select(o => o.Name)));
    }

    [Fact]
    public void An_empty_collector_clears_nothing_and_has_no_first_or_last()
    {
        var collector = _rig.World.CreateObject("Collector").AddComponent<DefaultCollector>();
        // None of these calls may throw on an empty collection, so callers need no check of their
        // own beforehand.
        collector.ClearFirst();
        collector.ClearLast();
        collector.Clear();
        Assert.Null(collector.FirstCollectedEntity);
        Assert.Null(collector.LastCollectedEntity);
        Assert.Empty(collector.Collection);
    }

    [Fact]
    public void An_object_held_twice_is_removed_once_and_destroyed_and_then_reads_as_none()
    {
        var (collector, a, _) = CollectorWithTwo();
        collector.Collect(a);

        // The collection is A B A at this point. Only the first match is removed, which leaves B
        // A, yet the object itself is destroyed, so the remaining entry refers to a dead object
        // and still takes a place in the collection.
        collector.Clear(a);
        Assert.Equal(new[] { "B", "A" }, collector.Collection.Select(o => o.Name));
        _rig.Step();
        Assert.False(a.IsAlive);
        // The second entry is the destroyed object, which reads as none.
        Assert.Null(collector.LastCollectedEntity);
        Assert.Equal("B", collector.FirstCollectedEntity!.Name);
    }

    [Fact]
    public void Each_generation_raises_before_then_after_and_a_batch_alternates()
    {
        var set = _rig.Default(_rig.Pieces("A", "B", "C"));
        var events = new List<string>();
        set.Manager.OnBeforeGenerate += () => events.Add("before");
        set.Manager.OnGenerate += piece => events.Add("made " + piece.Name);

        set.Manager.Generate(3);
        Assert.Equal(6, events.Count);
        // Even positions must hold the before event and odd ones the piece made, which rules out a
        // batch that raises all its before events first.
        for (int i = 0; i < 6; i += 2)
        {
            Assert.Equal("before", events[i]);
            Assert.StartsWith("made ", events[i + 1]);
        }
        Assert.Equal(3, set.Collector.Collection.Count);

        events.Clear();
        // A count of zero or less makes nothing, raises neither event and does not throw.
        set.Manager.Generate(0);
        set.Manager.Generate(-2);
        Assert.Empty(events);
    }

    [Fact]
    public void A_given_template_is_generated_with_both_events_and_leaves_the_providers_sequence_alone()
    {
        // KeepSameLevels ties the seed to the level, which does not change here, so the provider
        // can replay the same sequence after the reset below.
        var set = _rig.Default(_rig.Pieces("A", "B", "C"), s => s.Provider.KeepSameLevels = true);
        var events = new List<string>();
        set.Manager.OnBeforeGenerate += () => events.Add("before");
        set.Manager.OnGenerate += piece => events.Add("made " + piece.Name);

        var made = set.Manager.Generate(_rig.Piece("Special"));
        Assert.Equal("Special", made!.Name);
        Assert.Equal(new[] { "before", "made Special" }, events);
        set.Manager.Generate(3);
        // Skips the given template's piece, which was collected first, and leaves the three that
        // the provider chose.
        var generated = set.Manager.GetGeneratedObjects().Skip(1).Select(o => o.Name).ToList();

        // The provider was asked for nothing by the given template: its pieces 1 to 3 are the three made after it.
        set.Manager.ResetGeneration();
        // If the given template had used up a piece number, the three collected names would be the
        // provider's pieces 2 to 4 and need not match this replay from piece 1.
        Assert.Equal(generated, new[] { set.Provider.Provide().Name, set.Provider.Provide().Name, set.Provider.Provide().Name });
    }

    [Fact]
    public void Provider_and_generator_start_lazily_once_before_the_provider_is_first_asked()
    {
        var set = _rig.Default(_rig.Pieces("A"));
        // Creating the set starts nothing, and asking the provider directly in this state throws
        // instead of starting it.
        Assert.False(set.Manager.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => set.Provider.Provide());

        var order = new List<string>();
        // The flag is read inside the handler, so the recorded text tells whether the start had
        // finished by the time the event was raised.
        set.Manager.OnBeforeGenerate += () => order.Add(set.Manager.IsInitialized ? "before, initialised" : "before, not initialised");
        set.Manager.Generate();
        Assert.Equal(new[] { "before, initialised" }, order);
        var selector = Authored.Get<SceneObjectProvider.SceneObjectSelector>(set.Provider, "selector");

        set.Manager.Generate();
        set.Manager.ResetGeneration();
        set.Manager.Generate();
        // Finding the same selector object after another piece and a reset shows that neither
        // replaced it by starting the provider again.
        Assert.Same(selector, Authored.Get<SceneObjectProvider.SceneObjectSelector>(set.Provider, "selector"));
    }

    [Fact]
    public void A_delayed_clear_takes_pieces_made_while_it_waits_too()
    {
        var set = _rig.Default(_rig.Pieces("A", "B"));
        set.Manager.Generate();
        set.Manager.Clear(2f);
        // At 1/60 s a step, the delay of 2 s lasts about 120 steps. The second piece is made after
        // 60 of them, halfway through the wait.
        _rig.Step(60);
        set.Manager.Generate();
        var pieces = set.Manager.GetGeneratedObjects().ToList();
        Assert.Equal(2, pieces.Count);

        // This brings the wait to 119 steps, just short of the delay, so both pieces must still be
        // alive. The three steps after that pass the deadline with a little room for rounding and
        // for destruction at the end of the frame.
        _rig.Step(59);
        Assert.All(pieces, p => Assert.True(p.IsAlive));
        _rig.Step(3);
        Assert.All(pieces, p => Assert.False(p.IsAlive));
        Assert.Empty(set.Manager.GetGeneratedObjects());
        // A cleared manager generates again at once.
        set.Manager.Generate();
        Assert.Single(set.Manager.GetGeneratedObjects());
    }

    [Fact]
    public void A_delayed_clear_does_not_outlive_its_manager()
    {
        var set = _rig.Default(_rig.Pieces("A"));
        set.Manager.Generate();
        var piece = set.Manager.GetGeneratedObjects()[0];
        set.Manager.Clear(1f);
        // Only the manager component is destroyed, not the piece. The 90 steps last 1.5 s, longer
        // than the 1 s delay, so a clear that was still pending would have destroyed the piece by
        // then.
        _rig.World.Destroy(set.Manager);
        _rig.Step(90);
        Assert.True(piece.IsAlive);
    }

    [Fact]
    public void The_manager_works_with_the_first_active_generator_below_it_or_says_it_has_none()
    {
        // The parent stays inactive until both children have their generators, so they are in
        // place when the manager's hooks run.
        var obj = _rig.Test.Inactive("Track");
        var manager = obj.AddComponent<GenerationManager>();
        var child = _rig.World.CreateObject("Generator", obj.Transform);
        var off = _rig.World.CreateObject("Off", obj.Transform);
        off.SetActive(false);
        // This generator is added before the active one, yet the manager passes it over because
        // its object is inactive.
        off.AddComponent<DefaultGenerator>();
        var generator = child.AddComponent<DefaultGenerator>();
        obj.SetActive(true);
        Assert.Same(generator, manager.Generator);

        var lonely = _rig.World.CreateObject("Lonely").AddComponent<GenerationManager>();
        // A missing generator is tolerated at creation and reads as null; the exception comes only
        // when an operation such as Clear needs it.
        Assert.Null(lonely.Generator);
        var error = Assert.Throws<InvalidOperationException>(() => lonely.Clear());
        Assert.Contains("found no DefaultGenerator", error.Message);
    }

    /// <summary>
    /// Counts resets so the test can tell an adapter that passes a reset on from one that throws
    /// before reaching the wrapped selector.
    /// </summary>
    private sealed class CountingSelector : Selector<ListProvider, string, string>
    {
        public int Resets;
        public override string Select() => "picked";
        public override void Reset() => Resets++;
    }

    /// <summary>
    /// The body is empty because the behaviour under test is inherited from SelectorAdapter.
    /// </summary>
    private sealed class CountingAdapter : SelectorAdapter<CountingSelector, ListProvider, string, string>
    {
    }

    private sealed class FixedAssetSelector : AssetSelector<ListProvider, string, string>
    {
        /// <summary>
        /// Exposes the inherited provider field, so the test can check that Initialize stored the
        /// provider it was given.
        /// </summary>
        public ListProvider? Provider => provider;
        public override string Select() => "asset";
    }

    private sealed class ListProvider : Provider<ListProvider, CountingAdapter, string>
    {
        /// <summary>
        /// Fills the inherited selector field, through which Provide and ResetState work, so it has
        /// to be called before the provider is initialised.
        /// </summary>
        public void Use(CountingAdapter adapter) => selector = adapter;
    }

    [Fact]
    public void Adapters_forward_selection_but_never_a_reset_and_the_asset_selector_cannot_reset()
    {
        var wrapped = new CountingSelector();
        var adapter = new CountingAdapter { Selector = wrapped };
        var provider = _rig.World.CreateObject("Provider").AddComponent<ListProvider>();
        provider.Use(adapter);
        provider.Initialize();

        Assert.Equal("picked", provider.Provide());
        // The provider's reset fails because it reaches the adapter's Reset, which throws without
        // touching the wrapped selector. Its count therefore stays at 0 after both calls.
        Assert.Throws<NotImplementedException>(() => provider.ResetState());
        Assert.Throws<NotImplementedException>(() => adapter.Reset());
        Assert.Equal(0, wrapped.Resets);

        var asset = new FixedAssetSelector();
        asset.Initialize(provider);
        Assert.Same(provider, asset.Provider);
        Assert.Equal("asset", asset.Select());
        Assert.Throws<NotImplementedException>(() => asset.Reset());
    }

    [Fact]
    public void The_positioner_adapter_places_through_the_positioner_it_holds()
    {
        var set = _rig.Default(_rig.Pieces("A"), position: new System.Numerics.Vector3(3f, 0f, 0f));
        var adapter = new DefaultPositionerAdapter();
        // The adapter has no positioner until Initialize takes one from the generator, so placing
        // before that throws.
        Assert.Throws<InvalidOperationException>(() => adapter.Place(default));
        adapter.Initialize(set.Generator);
        var instance = _rig.World.CreateObject("Loose");
        // The null is the previous piece. Place both moves the instance and returns the position,
        // and the two must agree.
        var placed = adapter.Place(new DefaultGenerator.DefaultPositioner.Data(set.Generator, instance, null));
        // A first piece (no previous one) stands with its pivot on the generator.
        Assert.Equal(new System.Numerics.Vector3(3f, 0f, 0f), placed);
        Assert.Equal(placed, instance.Transform.Position);
    }
}
