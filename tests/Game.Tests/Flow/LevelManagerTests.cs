/*
 * Checks the level manager as a state machine: which operations work in which state, the order of
 * the events they raise, and how the level number and progress are kept. The central rule is that
 * a win only marks an advance, and completing the level applies it. The base class gives each test
 * a fresh world with the preloading flag set, which keeps the manager from initialising itself in
 * its first frame. Tests of persistence restart that world and read the level through a second
 * manager, since the preferences outlive the first.
 */
using Engine;
using Zestra.Core;
using static Zestra.Core.LevelManager;

namespace Game.Tests.Flow;

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with others that change the same
/// static state.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelManagerTests : PreloadedFlowTest
{
    /// <summary>
    /// The object is already active, so the manager wakes before a test can subscribe. A test that
    /// must observe waking has to build its object inactive instead.
    /// </summary>
    private LevelManager CreateManager() => _world.World.CreateObject("Hub").AddComponent<LevelManager>();

    /// <summary>
    /// Expects a new manager that is not playing. Paused, Won and Lost are all reached through
    /// Playing, because pausing, winning and losing take effect only there. The final check stops a
    /// test whose set-up did not arrive.
    /// </summary>
    private static void Reach(LevelManager manager, LevelStateType state)
    {
        switch (state)
        {
            case LevelStateType.NotPlaying: break;
            case LevelStateType.Playing: manager.StartLevel(); break;
            case LevelStateType.Paused: manager.StartLevel(); manager.PauseLevel(); break;
            case LevelStateType.Won: manager.StartLevel(); manager.WinLevel(); break;
            case LevelStateType.Lost: manager.StartLevel(); manager.LoseLevel(); break;
        }
        Assert.Equal(state, manager.LevelState);
    }

    /// <summary>
    /// The last column is the recorder's text, and an empty one means that nothing was raised. The
    /// place of the State entry is part of the contract: Awake and Start come before State:Playing,
    /// but State:Won comes before Win. LevelChange appears when a won level is completed and not
    /// when a lost one is, since only the win leaves an advance to apply.
    /// </summary>
    public static TheoryData<LevelStateType, string, LevelStateType, string> Operations => new()
    {
        // from, operation, resulting state, events raised in order
        { LevelStateType.NotPlaying, "Start", LevelStateType.Playing, "Awake Start State:Playing" },
        { LevelStateType.Playing, "Start", LevelStateType.Playing, "" },
        { LevelStateType.Paused, "Start", LevelStateType.Paused, "" },
        { LevelStateType.Playing, "Pause", LevelStateType.Paused, "Pause State:Paused" },
        { LevelStateType.Paused, "Resume", LevelStateType.Playing, "Resume State:Playing" },
        { LevelStateType.Playing, "Win", LevelStateType.Won, "State:Won Win" },
        { LevelStateType.Paused, "Win", LevelStateType.Paused, "" },
        { LevelStateType.NotPlaying, "Win", LevelStateType.NotPlaying, "" },
        { LevelStateType.Playing, "Lose", LevelStateType.Lost, "State:Lost Lose" },
        { LevelStateType.Paused, "Lose", LevelStateType.Paused, "" },
        { LevelStateType.Won, "Lose", LevelStateType.Won, "" },
        { LevelStateType.Won, "Complete", LevelStateType.NotPlaying, "Complete State:NotPlaying LevelChange Init" },
        { LevelStateType.Lost, "Complete", LevelStateType.NotPlaying, "Complete State:NotPlaying Init" },
        { LevelStateType.NotPlaying, "Complete", LevelStateType.NotPlaying, "Complete Init" },
        { LevelStateType.Playing, "Restart", LevelStateType.Playing, "Complete State:NotPlaying Init Awake Start State:Playing" },
        { LevelStateType.NotPlaying, "Initialize", LevelStateType.NotPlaying, "Init" },
        { LevelStateType.Paused, "Initialize", LevelStateType.NotPlaying, "State:NotPlaying Init" },
        // The pause key: pause and resume, and outside a level nothing at all (no warning either).
        { LevelStateType.Playing, "TogglePause", LevelStateType.Paused, "Pause State:Paused" },
        { LevelStateType.Paused, "TogglePause", LevelStateType.Playing, "Resume State:Playing" },
        { LevelStateType.NotPlaying, "TogglePause", LevelStateType.NotPlaying, "" },
        { LevelStateType.Won, "TogglePause", LevelStateType.Won, "" },
        { LevelStateType.Lost, "TogglePause", LevelStateType.Lost, "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operations_change_state_and_raise_events_in_order(LevelStateType from, string operation, LevelStateType to, string events)
    {
        var manager = CreateManager();
        Reach(manager, from);
        // Attached after Reach, so the events of the set-up stay out of the compared text.
        var recorder = new LevelEventRecorder(manager);

        switch (operation)
        {
            case "Start": manager.StartLevel(); break;
            case "Pause": manager.PauseLevel(); break;
            case "Resume": manager.ResumeLevel(); break;
            case "Win": manager.WinLevel(); break;
            case "Lose": manager.LoseLevel(); break;
            case "Complete": manager.CompleteLevel(); break;
            case "Restart": manager.RestartLevel(); break;
            case "Initialize": manager.Initialize(); break;
            case "TogglePause": manager.TogglePause(); break;
        }

        Assert.Equal(to, manager.LevelState);
        Assert.Equal(events, recorder.Joined);
        // Ignored operations must be silent as well: winning while paused raises no event and logs
        // no warning.
        _world.Sink.AssertClean();
    }

    /// <summary>
    /// The expected messages are constants of LevelManager, reached through the static using, so
    /// the tests follow a change of wording. Unlike TogglePause, these direct calls warn when the
    /// state is wrong.
    /// </summary>
    [Theory]
    [InlineData(LevelStateType.NotPlaying, "Pause", PauseWarning)]
    [InlineData(LevelStateType.Paused, "Pause", PauseWarning)]
    [InlineData(LevelStateType.Won, "Pause", PauseWarning)]
    [InlineData(LevelStateType.Playing, "Resume", ResumeWarning)]
    [InlineData(LevelStateType.NotPlaying, "Resume", ResumeWarning)]
    public void Pausing_or_resuming_in_the_wrong_state_warns_and_changes_nothing(LevelStateType from, string operation, string warning)
    {
        var manager = CreateManager();
        Reach(manager, from);
        var recorder = new LevelEventRecorder(manager);

        if (operation == "Pause") manager.PauseLevel();
        else manager.ResumeLevel();

        Assert.Equal(from, manager.LevelState);
        Assert.Empty(recorder.Events);
        // Single fails unless there is exactly one entry, and returns it.
        var entry = Assert.Single(_world.Sink.WarningsAndErrors);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal(warning, entry.Message);
    }

    /// <summary>
    /// Handlers may rely on these moments. Awake and Start run while the state is still NotPlaying,
    /// and Win runs once it is Won. Complete still sees the finished level, 1, and Init already
    /// sees the next one, 2.
    /// </summary>
    [Fact]
    public void Handlers_see_the_state_the_ordering_guarantees_promise()
    {
        var manager = CreateManager();
        var seen = new List<string>();
        manager.OnLevelAwake += () => seen.Add("Awake:" + manager.LevelState);
        manager.OnLevelStart += () => seen.Add("Start:" + manager.LevelState);
        manager.OnLevelWin += () => seen.Add("Win:" + manager.LevelState);
        manager.OnLevelComplete += () => seen.Add("Complete:" + manager.LevelState + ":" + manager.Level);
        manager.OnLevelInit += () => seen.Add("Init:" + manager.LevelState + ":" + manager.Level);

        manager.StartLevel();
        manager.WinLevel();
        manager.CompleteLevel();

        Assert.Equal(new[] { "Awake:NotPlaying", "Start:NotPlaying", "Win:Won", "Complete:Won:1", "Init:NotPlaying:2" }, seen);
    }

    [Fact]
    public void A_won_level_advances_at_completion_and_stores_the_number()
    {
        var manager = CreateManager();
        manager.StartLevel();
        manager.WinLevel();
        // The win has only marked the advance, so the number has not moved yet.
        Assert.Equal(1, manager.Level);

        manager.CompleteLevel();

        Assert.Equal(2, manager.Level);
        // The default of -1 tells a missing key from a stored number.
        Assert.Equal(2, _world.World.Prefs.GetInt("Level", -1));

        // The advance was consumed: a second completion does not move on again.
        manager.CompleteLevel();
        Assert.Equal(2, manager.Level);
    }

    [Fact]
    public void Without_advance_on_win_completion_keeps_the_level()
    {
        var manager = CreateManager();
        manager.GoToNextLevelOnLevelWin = false;
        manager.StartLevel();
        manager.WinLevel();
        manager.CompleteLevel();
        Assert.Equal(1, manager.Level);
    }

    [Fact]
    public void A_loss_clears_a_pending_advance()
    {
        var manager = CreateManager();
        // Marks an advance without a win. The loss below must drop it, or completion would move to
        // level 2.
        manager.GoToNextLevel(immediate: false);
        Assert.Equal(1, manager.Level);
        manager.StartLevel();
        manager.LoseLevel();
        manager.CompleteLevel();
        Assert.Equal(1, manager.Level);
    }

    [Fact]
    public void A_deferred_advance_happens_at_the_next_completion()
    {
        var manager = CreateManager();
        manager.GoToNextLevel(immediate: false);
        Assert.Equal(1, manager.Level);
        // Completing applies the waiting advance even though no level was started.
        manager.CompleteLevel();
        Assert.Equal(2, manager.Level);
    }

    [Fact]
    public void An_immediate_level_change_clears_a_pending_advance()
    {
        var manager = CreateManager();
        manager.StartLevel();
        manager.WinLevel();
        // The win left an advance waiting. If the jump did not clear it, completion would end at 6
        // instead of 5.
        manager.GoToLevelImmediate(5);
        manager.CompleteLevel();
        Assert.Equal(5, manager.Level);
    }

    [Fact]
    public void A_win_counts_when_the_application_quits_before_completion()
    {
        var manager = CreateManager();
        manager.StartLevel();
        manager.WinLevel();

        // CompleteLevel never ran, so the waiting advance has to survive the quit; otherwise the
        // next manager would read 1.
        var world = _world.Restart();
        var next = world.CreateObject("Hub").AddComponent<LevelManager>();

        Assert.Equal(2, next.Level);
    }

    [Fact]
    public void Quitting_without_a_pending_advance_keeps_the_level()
    {
        var manager = CreateManager();
        // Level 4 differs from the first-launch level, so a lost store would show up as 1.
        manager.GoToLevelImmediate(4);
        manager.StartLevel();
        manager.LoseLevel();

        var world = _world.Restart();
        Assert.Equal(4, world.CreateObject("Hub").AddComponent<LevelManager>().Level);
    }

    [Fact]
    public void First_launch_starts_at_level_one_and_reading_the_store_raises_nothing()
    {
        var manager = CreateManager();
        Assert.Equal(1, manager.Level);
        // Falling back to level 1 must not write the key, so a first launch can still be told from
        // a stored level.
        Assert.False(_world.World.Prefs.HasKey("Level"));

        _world.World.Prefs.SetInt("Level", 7);
        var world = _world.Restart();
        var obj = world.CreateObject("Hub");
        // Inactive while the handler is attached, so a change event raised as the manager reads
        // the store would be counted.
        obj.SetActive(false);
        var stored = obj.AddComponent<LevelManager>();
        int changes = 0;
        stored.OnLevelChange += () => changes++;
        obj.SetActive(true);

        Assert.Equal(7, stored.Level);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Going_back_from_level_one_does_nothing()
    {
        var manager = CreateManager();
        int changes = 0;
        manager.OnLevelChange += () => changes++;

        // Level 1 is the floor: the call neither raises an event nor writes to the store.
        manager.GoToPreviousLevelImmediate();

        Assert.Equal(1, manager.Level);
        Assert.Equal(0, changes);
        Assert.False(_world.World.Prefs.HasKey("Level"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Level_numbers_below_one_are_ignored(int level)
    {
        var manager = CreateManager();
        // Starting from 3 separates ignoring a bad number from clamping it, which would give 1.
        manager.GoToLevelImmediate(3);
        int changes = 0;
        manager.OnLevelChange += () => changes++;

        manager.Level = level;

        Assert.Equal(3, manager.Level);
        Assert.Equal(0, changes);
        Assert.Equal(3, _world.World.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Writing_the_same_level_still_stores_and_announces_it()
    {
        var manager = CreateManager();
        int changes = 0;
        manager.OnLevelChange += () => changes++;
        // The setter does not skip an equal value, so the event means that the level was written,
        // not that it differs.
        manager.Level = 1;
        Assert.Equal(1, changes);
        Assert.Equal(1, _world.World.Prefs.GetInt("Level", -1));
    }

    [Fact]
    public void Going_back_lowers_the_level_by_one()
    {
        var manager = CreateManager();
        manager.GoToLevelImmediate(3);
        manager.GoToPreviousLevelImmediate();
        Assert.Equal(2, manager.Level);
        // Without an argument the step happens at once, from 2 to 3, with no completion needed.
        manager.GoToNextLevel();
        Assert.Equal(3, manager.Level);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a clamp built on them alone
    /// could let it through. It must become 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Progress_is_clamped_and_every_write_is_announced(float written, float stored)
    {
        var manager = CreateManager();
        int changes = 0;
        manager.OnProgressChange += () => changes++;

        manager.UpdateProgress(written);
        // Writes the stored value back to itself, which must be announced again and makes the
        // second change.
        manager.Progress = manager.Progress;

        Assert.Equal(stored, manager.Progress);
        Assert.Equal(stored, manager.LevelTracker.Progress);
        Assert.Equal(2, changes);
        // Unlike the level number, progress leaves no such key in the preferences.
        Assert.False(_world.World.Prefs.HasKey("progress"));
    }

    [Fact]
    public void Unsubscribing_through_the_manager_reaches_the_tracker()
    {
        var manager = CreateManager();
        int changes = 0;
        Action handler = () => changes++;
        manager.OnLevelChange += handler;
        manager.OnProgressChange += handler;
        manager.OnLevelChange -= handler;
        manager.OnProgressChange -= handler;

        // Written on the tracker directly. If the manager passed on subscribing but not
        // unsubscribing, the handler would count 2 here.
        manager.LevelTracker.Level = 2;
        manager.LevelTracker.Progress = 0.5f;

        Assert.Equal(0, changes);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void First_frame_sets_the_frame_rate_and_initialises_only_after_preloading(bool preloading, int inits)
    {
        // Replaces the flag the base class has set, before the manager exists and the first frame
        // runs.
        LevelManager.PauseInitialisationDueToPreloading = preloading;
        // Starts away from 60, so the value found later must have been set during the steps.
        _world.World.Time.TargetFrameRate = 30;
        var manager = CreateManager();
        int count = 0;
        manager.OnLevelInit += () => count++;
        int stateChanges = 0;
        manager.OnLevelStateChanged += _ => stateChanges++;

        // Several frames rather than one, to show that initialisation happens once and not in each
        // frame.
        _world.Step(3);

        Assert.Equal(60, _world.World.Time.TargetFrameRate);
        Assert.Equal(inits, count);
        Assert.Equal(0, stateChanges);
    }

    [Fact]
    public void A_handler_may_call_back_into_the_manager()
    {
        var manager = CreateManager();
        // Subscribed before the starting handler, and handlers run in the order they were added.
        // Init is therefore recorded before the nested start adds its own events; the other way
        // round it would come last.
        var recorder = new LevelEventRecorder(manager);
        // Content that starts the level as soon as it is initialised.
        Action startOnInit = manager.StartLevel;
        manager.OnLevelInit += startOnInit;

        manager.Initialize();

        // The nested start must be the last word: if Initialize set the state after raising its
        // event, this would be NotPlaying.
        Assert.Equal(LevelStateType.Playing, manager.LevelState);
        Assert.Equal("Init Awake Start State:Playing", recorder.Joined);
    }
}
