/*
 * Exercises level loading through LevelSystem and LevelManager, with scene loads stepped frame by
 * frame in a test world. Most tests build a LevelFlowRig, run StartUp, change level through Play,
 * LoseAndContinue, GoToLevel or CompleteLevel, and then read which scene index is loaded. Levels
 * up to the level count map to scenes in order, and later ones draw from a pool that is cyclic or
 * random. Stored preferences have to be written before start-up to take effect. The pause and
 * level-loaded flags are static, so a second world in the same test sets the pause flag again
 * before it starts.
 */
using Engine;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these tests need because they
/// share static level flags.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelSystemTests : PreloadedFlowTest
{
    [Fact]
    public void Start_up_loads_main_then_the_stored_level_without_an_overlay()
    {
        // Levels count from 1 and scenes from 0, so stored level 2 must load Level_1.
        _world.World.Prefs.SetInt("Level", 2);
        var rig = new LevelFlowRig(_world, levelCount: 3);
        var seen = new List<string>();
        bool overlayDuringLevelLoad = false;

        rig.World.Scenes.LoadAsync(0);
        _world.StepUntil(() => rig.World.Scenes.GetLoadedScene("Main") is not null, what: "main scene");
        var main = rig.World.Scenes.GetLoadedScene("Main")!;
        int inits = 0;
        // The handlers are attached once main is up but while preloading still holds
        // initialisation back. Attached any later, they could miss the single init and load
        // expected below.
        rig.LevelManager.OnLevelInit += () => inits++;
        rig.LevelSystem.OnLevelLoad += () => seen.Add("loaded " + string.Join(",", rig.LoadedLevels()));
        float start = rig.World.Time.GameTime;

        _world.StepUntil(() => !LevelManager.PauseInitialisationDueToPreloading, what: "preloading over");
        // The preloader scene was the only one up while the level loaded: no second copy as an overlay.
        overlayDuringLevelLoad = rig.World.Scenes.Loaded.Count(s => s.Name == "Preloader") > 1;
        _world.StepUntil(() => !rig.PreloaderLoaded, what: "preloader unloaded");

        Assert.Equal(1, inits);
        Assert.Equal(new[] { "loaded Level_1" }, seen);
        Assert.False(overlayDuringLevelLoad);
        Assert.Same(main, rig.World.Scenes.ActiveScene);
        Assert.True(LevelSystem.IsLevelLoad);
        // The clock was read after main appeared, when part of the 0.5 s minimum had already
        // passed, hence the 0.05 s of slack.
        Assert.True(rig.World.Time.GameTime - start >= 0.5f - 0.05f);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, rig.LevelManager.LevelState);
        _world.Sink.AssertClean();
    }

    [Fact]
    public void The_preloader_stays_for_its_minimum_time_from_the_start()
    {
        // Two seconds is far longer than the load takes, so the level is in while the preloader
        // still holds. That separates waiting for the load from waiting for the minimum time.
        var rig = new LevelFlowRig(_world, levelCount: 1, minPreloadingTime: 2f);
        rig.World.Scenes.LoadAsync(0);
        _world.StepUntil(() => LevelSystem.IsLevelLoad && rig.LoadedLevels().Count == 1, what: "level in");
        Assert.True(LevelManager.PauseInitialisationDueToPreloading);
        Assert.True(rig.PreloaderLoaded);

        _world.StepUntil(() => !rig.PreloaderLoaded, what: "preloader gone");

        Assert.False(LevelManager.PauseInitialisationDueToPreloading);
        // Compared with the world's clock itself, not with a difference: the minimum runs from the
        // start, not from the moment the level came in.
        Assert.InRange(rig.World.Time.GameTime, 2f, 2.2f);
    }

    /// <summary>
    /// The expected index is level - 1 while the level is within the configured count, so the last
    /// of five levels gives index 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void Configured_levels_map_to_their_scene_in_order(int level, int index)
    {
        var rig = new LevelFlowRig(_world, levelCount: 5);
        rig.StartUp();
        Assert.Equal(index, rig.Play(level));
    }

    [Fact]
    public void Each_level_change_unloads_the_old_scene_and_shows_the_overlay_for_its_minimum_time()
    {
        var rig = new LevelFlowRig(_world, levelCount: 3);
        rig.StartUp();
        Assert.Equal(0, rig.LoadedIndex());

        rig.LevelManager.StartLevel();
        rig.LevelManager.WinLevel();
        rig.LevelManager.CompleteLevel();
        // NaN stands for "not seen yet", so each time is taken once, on the first frame where its
        // condition holds.
        float overlayFrom = float.NaN, levelIn = float.NaN;
        _world.StepUntil(() =>
        {
            if (float.IsNaN(overlayFrom) && rig.PreloaderLoaded) overlayFrom = rig.World.Time.GameTime;
            if (float.IsNaN(levelIn) && LevelSystem.IsLevelLoad) levelIn = rig.World.Time.GameTime;
            // The overlay is not up yet on the first frames after completion. Without the check
            // that it has been seen, the wait would end at once.
            return !float.IsNaN(overlayFrom) && !rig.PreloaderLoaded;
        }, what: "overlay shown and gone");
        float overlayTo = rig.World.Time.GameTime;

        Assert.Equal(2, rig.LevelManager.Level);
        Assert.Equal(1, rig.LoadedIndex());
        Assert.True(levelIn < overlayTo, "the level scene loads under the overlay");
        Assert.True(overlayTo - overlayFrom >= 0.5f - 1e-3f, $"overlay up for {overlayTo - overlayFrom}s");
        Assert.Equal(0f, rig.LevelManager.Progress);
    }

    // A loss replays the same scene, so the old one is told apart from the new by its scene object.
    [Theory]
    [InlineData("lose", 0.5f)]
    [InlineData("win", 0.5f)]
    [InlineData("go to", 0.5f)]
    [InlineData("lose", 0f)]
    public void The_old_level_stays_until_the_overlay_covers_it_and_goes_before_the_new_one_loads(string change, float minimum)
    {
        var rig = new LevelFlowRig(_world, levelCount: 3, minPreloadingTime: minimum);
        rig.StartUp();
        // The scene object is kept because a replay loads another scene of the same name, which a
        // look-up by name could not tell from this one.
        var old = rig.World.Scenes.GetLoadedScene(LevelFlowRig.LevelPrefix + "0")!;
        switch (change)
        {
            case "lose":
                rig.LevelManager.StartLevel();
                rig.LevelManager.LoseLevel();
                rig.LevelManager.CompleteLevel();
                break;
            case "win":
                rig.LevelManager.StartLevel();
                rig.LevelManager.WinLevel();
                rig.LevelManager.CompleteLevel();
                break;
            default:
                // GoToLevel takes a scene index, not a level number: 2 means the third scene,
                // whereas a win from level 1 leads to index 1.
                rig.LevelSystem.GoToLevel(2, 0);
                break;
        }

        // A frame-by-frame trace for the failure messages. "L0.50" means the old level is loaded
        // under a half-opaque overlay, "-1.00" that it is gone behind a full one, and a bare "L"
        // or "-" that there is no overlay.
        var seen = new System.Text.StringBuilder();
        bool coveredBeforeUnload = false;
        _world.StepUntil(() =>
        {
            float? alpha = rig.PreloaderFade?.Alpha;
            seen.Append(old.IsLoaded ? 'L' : '-').Append(alpha is null ? "" : alpha.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            // A frame may lack the old level if the overlay is fully opaque or the new level is
            // in. A missing overlay gives a null alpha, which does not equal 1 and so does not
            // count as cover.
            Assert.True(old.IsLoaded || alpha == 1f || LevelSystem.IsLevelLoad, $"a frame with neither the old level nor a full overlay: {seen}");
            Assert.True(rig.LoadedLevels().Count <= 1, $"two level scenes at once: {seen}");
            // Needs one frame with both the old level and a full overlay, which shows that
            // unloading waited until the cover was complete.
            if (old.IsLoaded && alpha == 1f) coveredBeforeUnload = true;
            return LevelSystem.IsLevelLoad;
        }, what: "the new level");

        Assert.False(old.IsLoaded);
        Assert.True(coveredBeforeUnload, $"the old level was drawn under the full overlay: {seen}");
        // The wait above ends as soon as the level counts as loaded, when the overlay may still be
        // up, so the rest of the change is played out before the final checks.
        rig.WaitForLevel();
        Assert.Equal(change switch { "win" => 1, "go to" => 2, _ => 0 }, rig.LoadedIndex());
        _world.Sink.AssertClean();
    }

    [Fact]
    public void The_overlay_waits_for_a_slow_level_load()
    {
        // With no minimum time, the load itself is the one thing left that can keep the overlay
        // up.
        var rig = new LevelFlowRig(_world, levelCount: 2, minPreloadingTime: 0f);
        rig.StartUp();

        // Completed without a win, so the level number stays at 1 and scene 0 is loaded again.
        rig.LevelManager.CompleteLevel();
        // The overlay loads first; the level scene is queued behind it and is not in yet.
        _world.StepUntil(() => rig.PreloaderLoaded, what: "overlay");
        Assert.False(LevelSystem.IsLevelLoad);
        _world.StepUntil(() => !rig.PreloaderLoaded, what: "overlay gone");
        Assert.True(LevelSystem.IsLevelLoad);
        Assert.Equal(0, rig.LoadedIndex());
    }

    [Fact]
    public void Cycle_mode_serves_the_pool_in_order_and_refills_from_the_current_position()
    {
        var rig = new LevelFlowRig(_world, levelCount: 5, cycle: true);
        rig.StartUp();

        // Level 6 starts the pool at (6 - 1) mod 5 = 0.
        Assert.Equal(0, rig.Play(6));
        Assert.Equal(1, rig.Play(7));

        // A fresh run entering the pool at level 8 starts at index 2 and refills from 0 when empty.
        var fresh = new GameTestWorld();
        try
        {
            var rig2 = new LevelFlowRig(fresh, levelCount: 5, cycle: true);
            // The first rig's start-up cleared this static flag. It is set again so that the
            // second world also begins with initialisation held back.
            LevelManager.PauseInitialisationDueToPreloading = true;
            fresh.World.Prefs.SetInt("Level", 8);
            rig2.StartUp();
            Assert.Equal(2, rig2.LoadedIndex());
            // Levels 9 and 10 use up indices 3 and 4. The pool is then empty at level 11, and (11
            // - 1) mod 5 = 0 restarts it at index 0, followed by 1.
            Assert.Equal(new[] { 3, 4, 0, 1 }, new[] { rig2.Play(9), rig2.Play(10), rig2.Play(11), rig2.Play(12) });
        }
        finally
        {
            fresh.Dispose();
        }
    }

    [Fact]
    public void Random_mode_plays_each_playable_scene_once_per_pass_and_never_an_excluded_one()
    {
        // Leaving out scene 0 makes a pool of four, so levels 6 to 9 form one pass and 10 to 13
        // the next.
        var rig = new LevelFlowRig(_world, levelCount: 5, notPlayableAfterComplete: 0);
        rig.StartUp();

        var firstPass = new List<int>();
        var secondPass = new List<int>();
        for (int level = 6; level < 10; level++) firstPass.Add(rig.Play(level));
        for (int level = 10; level < 14; level++) secondPass.Add(rig.Play(level));

        // The order within a pass is random, so the picks are sorted first. A repeated or excluded
        // scene would still break the match.
        Assert.Equal(new[] { 1, 2, 3, 4 }, firstPass.Order());
        Assert.Equal(new[] { 1, 2, 3, 4 }, secondPass.Order());
    }

    [Fact]
    public void Random_picks_draw_positions_from_the_global_generator_seeded_at_activation()
    {
        // No seed chosen for the world: activation's fixed one rules.
        using var test = new GameTestWorld(seed: null);
        var rig = new LevelFlowRig(test, levelCount: 6, notPlayableAfterComplete: 2);
        rig.StartUp();

        // A separate stream with the same seed replays the draws. The match also requires that
        // nothing else takes a number from the global generator between seeding and the picks.
        var reference = new Engine.RandomStream(42);
        var pool = new List<int> { 0, 1, 3, 4, 5 };
        var expected = new List<int>();
        while (pool.Count > 0)
        {
            // The number drawn is a position in the shrinking list, not a scene index. Once scene
            // 1 has been removed from 0, 1, 3, 4, 5, position 1 means scene 3.
            int r = reference.Range(0, pool.Count);
            expected.Add(pool[r]);
            pool.RemoveAt(r);
        }

        var played = new List<int>();
        // Levels 7 to 11 are five picks, exactly one pass over the five playable scenes, so no
        // refill is involved.
        for (int level = 7; level < 12; level++) played.Add(rig.Play(level));
        Assert.Equal(expected, played);
    }

    [Fact]
    public void Random_picks_replay_the_same_way_each_launch()
    {
        var rig = new LevelFlowRig(_world, levelCount: 4);
        rig.StartUp();
        var first = new[] { rig.Play(5), rig.Play(6), rig.Play(7) };

        var other = new GameTestWorld();
        try
        {
            // Set again because the first world's start-up left the shared flag cleared.
            LevelManager.PauseInitialisationDueToPreloading = true;
            var rig2 = new LevelFlowRig(other, levelCount: 4);
            rig2.StartUp();
            Assert.Equal(first, new[] { rig2.Play(5), rig2.Play(6), rig2.Play(7) });
        }
        finally
        {
            other.Dispose();
        }
    }

    [Fact]
    public void A_lost_pool_level_replays_its_scene_and_leaves_the_pool_alone()
    {
        var rig = new LevelFlowRig(_world, levelCount: 3);
        rig.StartUp();
        int played = rig.Play(4);

        // Losing keeps the level at 4, so the same scene must come back instead of a new pick from
        // the pool.
        Assert.Equal(played, rig.LoseAndContinue());
        Assert.Equal(4, rig.LevelManager.Level);

        // The pool still holds the other two scenes, then refills.
        var rest = new[] { rig.Play(5), rig.Play(6) };
        // Had the replay drawn from the pool, one of the other two scenes would be used up and the
        // refill could bring the lost one back at level 5 or 6.
        Assert.DoesNotContain(played, rest);
        Assert.NotEqual(rest[0], rest[1]);
    }

    [Fact]
    public void A_lost_configured_level_replays_its_scene()
    {
        var rig = new LevelFlowRig(_world, levelCount: 3);
        rig.StartUp();
        Assert.Equal(1, rig.Play(2));
        Assert.Equal(1, rig.LoseAndContinue());
    }

    [Fact]
    public void The_scene_played_at_shutdown_loads_first_after_a_restart_and_leaves_the_pool()
    {
        var rig = new LevelFlowRig(_world, levelCount: 4);
        rig.StartUp();
        int lastPlayed = rig.Play(5);

        // Restart returns the new world, and preferences outlive it. The second rig is built on
        // _world afterwards, so it runs in the restarted world.
        var world = _world.Restart();
        // The scene's name is stored, not its index.
        Assert.Equal(LevelFlowRig.LevelPrefix + lastPlayed, world.Prefs.GetString("lastPlayedRandomLevel"));
        LevelManager.PauseInitialisationDueToPreloading = true;
        var rig2 = new LevelFlowRig(_world, levelCount: 4);
        rig2.StartUp();

        Assert.Equal(5, rig2.LevelManager.Level);
        Assert.Equal(lastPlayed, rig2.LoadedIndex());
        // Its position in the pool is logged as a bare number.
        Assert.Contains(_world.Sink.Entries, e => e.Level == LogLevel.Info && int.TryParse(e.Message, out int p) && p >= 0);
        // The restored scene has left the pool of four, so levels 6 to 8 must deal out the other
        // three.
        var next = new[] { rig2.Play(6), rig2.Play(7), rig2.Play(8) };
        Assert.Equal(new[] { 0, 1, 2, 3 }.Where(i => i != lastPlayed), next.Order());
    }

    [Fact]
    public void A_stored_name_that_matches_no_scene_loads_the_first_pool_entry()
    {
        // Level 6 lies beyond the five configured levels, so start-up goes to the pool and looks
        // at the stored name. With scene 0 excluded, the pool's first entry is scene 1.
        _world.World.Prefs.SetInt("Level", 6);
        _world.World.Prefs.SetString("lastPlayedRandomLevel", "Gone");
        var rig = new LevelFlowRig(_world, levelCount: 5, notPlayableAfterComplete: 0);
        rig.StartUp();
        Assert.Equal(1, rig.LoadedIndex());
        Assert.DoesNotContain(_world.Sink.Entries, e => e.Level == LogLevel.Info && int.TryParse(e.Message, out _));
    }

    [Fact]
    public void A_stored_excluded_scene_loads_once_and_the_pool_stays_whole()
    {
        _world.World.Prefs.SetInt("Level", 6);
        _world.World.Prefs.SetString("lastPlayedRandomLevel", "Level_0");
        var rig = new LevelFlowRig(_world, levelCount: 3, notPlayableAfterComplete: 0);
        rig.StartUp();

        Assert.Equal(0, rig.LoadedIndex());
        // The stored scene exists but is not in the pool, so its logged position is -1 and nothing
        // is removed. Levels 7 and 8 can then still deal out both playable scenes.
        Assert.Contains(new LogEntry(LogLevel.Info, "-1"), _world.Sink.Entries);
        Assert.Equal(new[] { 1, 2 }, new[] { rig.Play(7), rig.Play(8) }.Order());
    }

    [Fact]
    public void The_saved_scene_is_consumed_by_the_first_pool_pick_only()
    {
        // Stored at activation, but the first levels are configured ones: the saved name waits for the pool.
        _world.World.Prefs.SetString("lastPlayedRandomLevel", "Level_2");
        var rig = new LevelFlowRig(_world, levelCount: 3);
        rig.StartUp();
        Assert.Equal(0, rig.LoadedIndex());
        // Level 4 is the first beyond the three configured ones, so this pick uses the saved name.
        // Levels 5 and 6 then get the remaining scenes 0 and 1.
        Assert.Equal(2, rig.Play(4));
        Assert.Equal(new[] { 0, 1 }, new[] { rig.Play(5), rig.Play(6) }.Order());
    }

    [Fact]
    public void Completion_after_a_loss_resets_the_score_before_unloading()
    {
        var rig = new LevelFlowRig(_world, levelCount: 2);
        rig.StartUp();
        rig.ScoreManager.Score = 9;
        // Starts as true so that the test also fails if the score event is not raised.
        bool unloadQueuedAtReset = true;
        rig.ScoreManager.OnScoreChange += () => unloadQueuedAtReset = rig.World.Scenes.HasPendingOperations;

        rig.LevelManager.StartLevel();
        rig.LevelManager.LoseLevel();
        rig.LevelManager.CompleteLevel();

        Assert.Equal(0, rig.ScoreManager.Score);
        Assert.Equal(9, rig.ScoreManager.BestScore);
        // At the reset no scene operation was queued yet, while after CompleteLevel one is.
        // Together the two checks fix the order: score first, then unload.
        Assert.False(unloadQueuedAtReset);
        Assert.True(rig.World.Scenes.HasPendingOperations);
    }

    [Fact]
    public void Completion_after_a_win_keeps_the_score()
    {
        var rig = new LevelFlowRig(_world, levelCount: 2);
        rig.StartUp();
        rig.ScoreManager.Score = 9;
        // Counts change events as well as checking the value, so a reset followed by a restore
        // would be caught.
        int writes = 0;
        rig.ScoreManager.OnScoreChange += () => writes++;

        rig.LevelManager.StartLevel();
        rig.LevelManager.WinLevel();
        rig.LevelManager.CompleteLevel();
        rig.WaitForLevel();

        Assert.Equal(9, rig.ScoreManager.Score);
        Assert.Equal(0, writes);
        Assert.Equal(1, rig.LoadedIndex());
    }

    [Fact]
    public void Without_loading_handled_init_loads_nothing_but_completion_still_unloads()
    {
        var rig = new LevelFlowRig(_world, levelCount: 3, handleLoading: false);
        rig.World.Scenes.LoadAsync(0);
        // No level arrives on its own in this mode, so the wait is for the end of preloading and
        // not for a loaded level.
        _world.StepUntil(() => !LevelManager.PauseInitialisationDueToPreloading && !rig.PreloaderLoaded, what: "start-up");
        Assert.Empty(rig.LoadedLevels());

        rig.LevelSystem.GoToLevel(1, 0);
        rig.WaitForLevel();
        Assert.Equal(1, rig.LoadedIndex());

        rig.LevelManager.CompleteLevel();
        // Sixty steps leave time for a wrongly started load or overlay to show up, since absence
        // cannot be waited for.
        _world.Step(60);
        Assert.Empty(rig.LoadedLevels());
        Assert.False(rig.PreloaderLoaded);
    }

    /// <summary>
    /// With three scenes the valid indices are 0 to 2. Index 3 is the first one past the end and
    /// falls back to default 1; index 9 falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(9, 0, 0)]
    public void GoToLevel_replaces_the_scene_and_falls_back_beyond_the_last(int index, int defaultLevel, int loaded)
    {
        var rig = new LevelFlowRig(_world, levelCount: 3);
        rig.StartUp();
        rig.LevelSystem.GoToLevel(index, defaultLevel);
        rig.WaitForLevel();
        Assert.Equal(loaded, rig.LoadedIndex());
    }

    [Fact]
    public void GoToLevel_with_no_such_scene_at_all_is_refused()
    {
        var rig = new LevelFlowRig(_world, levelCount: 2);
        rig.StartUp();
        // Both the index and its default are past the end here. A negative index is refused even
        // with a valid default, so the fallback covers just the upper end.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.LevelSystem.GoToLevel(5, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.LevelSystem.GoToLevel(-1, 0));
        Assert.Equal(0, rig.LoadedIndex());
    }

    [Fact]
    public void Unloading_with_nothing_loaded_does_nothing()
    {
        var rig = new LevelFlowRig(_world, levelCount: 2);
        rig.StartUp();
        rig.LevelSystem.UnloadLevel();
        // Called again with no step in between, so the repeat comes before the first unload has
        // been given a frame to run.
        rig.LevelSystem.UnloadLevel();
        _world.Step(3);
        Assert.Empty(rig.LoadedLevels());
        Assert.NotNull(rig.World.Scenes.GetLoadedScene("Main"));
        _world.Sink.AssertClean();
    }

    [Fact]
    public void When_every_scene_is_excluded_the_pool_reports_it_and_replays_a_configured_scene()
    {
        _world.World.Prefs.SetInt("Level", 5);
        var rig = new LevelFlowRig(_world, levelCount: 2, notPlayableAfterComplete: new[] { 0, 1 });
        rig.StartUp();

        Assert.Contains(new LogEntry(LogLevel.Error, LevelSystem.EmptyPoolError), _world.Sink.Entries);
        // With an empty pool the level number wraps over the configured scenes: (5 - 1) mod 2 = 0,
        // so scene 0 is played.
        Assert.Equal((5 - 1) % 2, rig.LoadedIndex());
    }

    [Fact]
    public void With_no_scenes_configured_init_reports_it_and_loads_nothing()
    {
        var rig = new LevelFlowRig(_world, levelCount: 0);
        rig.World.Scenes.LoadAsync(0);
        // No level can come in, so the wait is for preloading to end, which has to happen in spite
        // of the error.
        _world.StepUntil(() => !LevelManager.PauseInitialisationDueToPreloading, what: "start-up");
        Assert.Contains(new LogEntry(LogLevel.Error, LevelSystem.NoLevelsError), _world.Sink.Entries);
        Assert.Empty(rig.LoadedLevels());
    }

    /// <summary>The fixed seed, unless the world was started with one (the host's --seed), which activation must not undo.</summary>
    [Theory]
    [InlineData(null, 42)]
    [InlineData(7, 7)]
    [InlineData(42, 42)]
    [InlineData(-5, -5)]
    public void Activation_seeds_the_global_random_generator_with_the_fixed_seed_or_the_chosen_one(int? chosen, int expected)
    {
        using var test = new GameTestWorld(chosen);
        var rig = new LevelFlowRig(test, levelCount: 1);
        rig.StartUp();
        // Drawing a number first moves the generator off its starting point. The match below then
        // shows that InitRandomState really reseeds it, instead of finding it still fresh.
        rig.World.Random.NextUInt();
        rig.LevelSystem.InitRandomState();
        uint afterSeed = rig.World.Random.NextUInt();

        var reference = new Engine.RandomStream(expected);
        Assert.Equal(reference.NextUInt(), afterSeed);
    }

    [Fact]
    public void The_dots_step_past_the_interval_drop_the_remainder_and_never_show_four()
    {
        LevelManager.PauseInitialisationDueToPreloading = false;
        // Ten seconds keeps the preloader up through the twelve sampled frames, which take 1.8 s.
        var rig = new LevelFlowRig(_world, levelCount: 1, minPreloadingTime: 10f);
        rig.World.Scenes.LoadAsync(0);
        _world.StepUntil(() => rig.Dots is not null, what: "preloader");
        var texts = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            _world.Step(1, 0.15f);
            texts.Add(rig.Dots!.Text);
        }

        // 0.15 s frames: the timer passes 0.2 s every second frame, since the remainder is dropped.
        int first = texts.IndexOf(".");
        Assert.InRange(first, 0, 2);
        // The timer reaches 0.15, then 0.30, steps the text and restarts at 0, so a text lasts two
        // frames and the cycle of four takes eight. Ten entries show the wrap from three dots to
        // none and on to one. As the first dot comes at index 2 or earlier, twelve samples are
        // enough.
        Assert.Equal(new[] { ".", ".", "..", "..", "...", "...", "", "", ".", "." }, texts.Skip(first).Take(10));
    }
}
