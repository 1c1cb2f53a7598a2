/*
 * Drives a LevelManager through level starts, wins and losses in a stepped test world and checks
 * how the analytics adapter, the ads manager and GAInit respond. The constructor builds the
 * manager, each test adds the component it examines to the same world, and Dispose tears that
 * world down. GameStatics outlives a single test, so it is reset both before and after each one.
 */
using Engine;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which keeps other members of it from
/// touching the statics during a test.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AnalyticsAndAdsTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly LevelManager _levelManager;

    public AnalyticsAndAdsTests()
    {
        GameStatics.Reset();
        _levelManager = _world.World.CreateObject("Hub").AddComponent<LevelManager>();
    }

    public void Dispose()
    {
        _world.Dispose();
        GameStatics.Reset();
    }

    private AppMetricaAdapter CreateAdapter()
    {
        // The object stays inactive until Construct has handed over the manager, so activation
        // already finds it in place.
        var obj = _world.Inactive("Analytics");
        var adapter = obj.AddComponent<AppMetricaAdapter>();
        adapter.Construct(_levelManager);
        obj.SetActive(true);
        return adapter;
    }

    /// <summary>
    /// The invariant culture keeps the text the same on machines that write decimals with a comma.
    /// </summary>
    private static string Describe(AppMetricaAdapter adapter) =>
        string.Join(" ", adapter.EventParameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void Level_start_records_only_the_level()
    {
        var adapter = CreateAdapter();
        _levelManager.GoToLevelImmediate(4);
        _levelManager.StartLevel();
        Assert.Equal("level=4", Describe(adapter));
        Assert.IsType<int>(adapter.EventParameters[0].Value);
    }

    [Fact]
    public void A_loss_records_level_result_time_and_progress_in_order()
    {
        var adapter = CreateAdapter();
        _levelManager.GoToLevelImmediate(3);
        _levelManager.StartLevel();
        // 90 frames make the 1.5 seconds expected below, at 60 frames a second.
        _world.Step(90);
        _levelManager.LoseLevel();

        var p = adapter.EventParameters;
        Assert.Equal(new[] { "level", "result", "time", "progress" }, p.Select(x => x.Key));
        Assert.Equal(3, p[0].Value);
        Assert.Equal("lose", p[1].Value);
        Assert.Equal(1.5f, Assert.IsType<float>(p[2].Value), 3);
        Assert.Equal(0, p[3].Value);
    }

    /// <summary>
    /// The first three values are exact in binary, so they are true ties: 12.5 goes down to 12,
    /// 37.5 up to 38 and 62.5 down to 62. Rounding halves upwards would fail the first and third.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.625f, 62)]
    [InlineData(1f, 100)]
    [InlineData(0.333f, 33)]
    public void A_win_records_progress_in_percent_rounded_half_to_even(float progress, int percent)
    {
        var adapter = CreateAdapter();
        _levelManager.StartLevel();
        _levelManager.UpdateProgress(progress);
        _levelManager.WinLevel();

        Assert.Equal("win", adapter.EventParameters[1].Value);
        Assert.Equal(percent, adapter.EventParameters[3].Value);
    }

    [Fact]
    public void An_inactive_adapter_records_nothing()
    {
        var adapter = CreateAdapter();
        // The adapter has already been active once, so this covers switching it off and not merely
        // never switching it on.
        adapter.SceneObject.SetActive(false);
        _levelManager.StartLevel();
        Assert.Empty(adapter.EventParameters);
    }

    [Fact]
    public void The_events_go_to_the_debug_log_and_nowhere_else()
    {
        // The level is lowered before anything is logged, because the assertions look for debug
        // entries in the sink.
        _world.World.Log.MinimumLevel = LogLevel.Debug;
        CreateAdapter();
        _levelManager.GoToLevelImmediate(2);
        _levelManager.StartLevel();
        _levelManager.WinLevel();

        Assert.Contains(new LogEntry(LogLevel.Debug, "analytics level_start level=2"), _world.Sink.Entries);
        // Only the start of the message is matched, which leaves the elapsed time and what follows
        // it open.
        Assert.Contains(_world.Sink.Entries, e => e.Level == LogLevel.Debug && e.Message.StartsWith("analytics level_finish level=2 result=win time=", StringComparison.Ordinal));
        _world.Sink.AssertClean();
    }

    [Fact]
    public void The_ads_manager_reports_the_android_settings_and_its_hooks_do_nothing()
    {
        var obj = _world.Inactive("Ads");
        var ads = obj.AddComponent<AdMobAdsManager>();
        // The two platforms get different values, so reading the wrong one would show in both
        // assertions.
        Authored.Set(ads, "androidSettings", new PlatformSettings(3, "android-unit"));
        Authored.Set(ads, "iOSSettings", new PlatformSettings(5, "ios-unit"));
        ads.Construct(_levelManager);
        obj.SetActive(true);

        Assert.Equal("android-unit", ads.GetAdUnitID());
        Assert.Equal(3, ads.GetInterstitialFrequency());
        _levelManager.StartLevel();
        _levelManager.WinLevel();
        _levelManager.CompleteLevel();
        ads.ShowInterstitialAd();
        ads.DestroyInterstitialAd();
        _world.Sink.AssertClean();
        Assert.Equal("", default(PlatformSettings).AdUnitId);
    }

    [Fact]
    public void The_analytics_initialiser_notes_its_call_on_the_first_frame()
    {
        _world.World.Log.MinimumLevel = LogLevel.Debug;
        _world.World.CreateObject("GA").AddComponent<GAInit>();
        // Adding the component must not log by itself; the message is due only once a frame has
        // been stepped.
        Assert.DoesNotContain(new LogEntry(LogLevel.Debug, GAInit.InitializeMessage), _world.Sink.Entries);
        _world.Step();
        Assert.Single(_world.Sink.Entries, e => e.Message == GAInit.InitializeMessage);
    }
}
