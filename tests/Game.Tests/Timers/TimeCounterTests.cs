/*
 * Checks TimeCounter in two ways: FormatTime is called directly with seconds and a format, and a
 * live counter with a TextLabel and a LevelManager is stepped through a world. The Fixture wires
 * the counter while its object is inactive, lets the test configure it, then activates it. From
 * there the counter is driven by its own methods or, when synced, by the level's events.
 */
using Engine.UI;
using Zestra.Core;
using Zestra.GameplayComponents;

namespace Game.Tests.Timers;

public class TimeCounterTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(Action<TimeCounter>? configure = null)
        {
            Test = new GameTestWorld();
            Level = Test.World.CreateObject("LevelManager").AddComponent<LevelManager>();
            var obj = Test.Inactive("Counter");
            Label = obj.AddComponent<TextLabel>();
            Counter = obj.AddComponent<TimeCounter>();
            Counter.counter = Label;
            Counter.Construct(Level);
            // Settings must be in place before activation, because that is when the counter shows
            // its start value and a synced one begins to follow the level.
            configure?.Invoke(Counter);
            obj.SetActive(true);
        }

        public GameTestWorld Test { get; }
        public LevelManager Level { get; }
        public TextLabel Label { get; }
        public TimeCounter Counter { get; }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// The first character is the sign, a space for zero and above. It comes from the value before
    /// rounding, so -0.4 reads "-0:00". Minutes are not turned into hours: 7261.7 is 121 * 60 +
    /// 1.7, and the 1.7 rounds to 02.
    /// </summary>
    [Theory]
    [InlineData(65f, " 1:05")]
    [InlineData(-30f, "-0:30")]
    [InlineData(0f, " 0:00")]
    [InlineData(-0.4f, "-0:00")]
    [InlineData(3599f, " 59:59")]
    [InlineData(7261.7f, " 121:02")]
    public void TheDefaultFormatShowsASignMinutesAndRoundedSeconds(float seconds, string expected)
    {
        Assert.Equal(expected, TimeCounter.FormatTime(seconds, "{0:0}:{1:00}"));
    }

    // Seconds that the format rounds up to 60 read as the next minute, never as ":60".
    [Theory]
    [InlineData(59.4f, " 0:59")]
    [InlineData(59.5f, " 1:00")]
    [InlineData(59.6f, " 1:00")]
    [InlineData(59.99f, " 1:00")]
    [InlineData(60f, " 1:00")]
    [InlineData(60.4f, " 1:00")]
    [InlineData(60.6f, " 1:01")]
    [InlineData(119.7f, " 2:00")]
    [InlineData(-59.6f, "-1:00")]
    [InlineData(3599.5f, " 60:00")]
    public void SecondsNeverShowAsSixty(float seconds, string expected)
    {
        Assert.Equal(expected, TimeCounter.FormatTime(seconds, "{0:0}:{1:00}"));
    }

    /// <summary>
    /// Whether seconds carry depends on the digits shown: 59.94 to one decimal is 59.9 and stays,
    /// while 59.96 becomes 60.0 and turns into 1:00.0.
    /// </summary>
    [Theory]
    [InlineData(59.94f, "{0}:{1:00.0}", " 0:59.9")]
    [InlineData(59.96f, "{0}:{1:00.0}", " 1:00.0")]
    [InlineData(119.996f, "{0}m {1:0.00}s", " 2m 0.00s")]
    // A format without seconds shows whole minutes, with nothing carried.
    [InlineData(59.6f, "{0} min", " 0 min")]
    public void TheCarryFollowsThePrecisionTheFormatShows(float seconds, string format, string expected)
    {
        Assert.Equal(expected, TimeCounter.FormatTime(seconds, format));
    }

    /// <summary>
    /// The sign goes before the whole formatted text, so it survives in a format that leaves the
    /// minutes out: -75.25 is 1 minute and 15.25 seconds, shown as "-15.25".
    /// </summary>
    [Theory]
    [InlineData(75.3f, "{0}m {1:0.0}s", " 1m 15.3s")]
    [InlineData(-75.25f, "{1:00.00}", "-15.25")]
    public void OtherFormatsGetTheSameMinutesAndSeconds(float seconds, string format, string expected)
    {
        Assert.Equal(expected, TimeCounter.FormatTime(seconds, format));
    }

    [Fact]
    public void ItShowsTheStartValueWhenActiveAndCountsUpInGameTime()
    {
        using var f = new Fixture(c => c.defaultTimeInSeconds = 58f);
        Assert.Equal(" 0:58", f.Label.Text);
        Assert.False(f.Counter.IsCounting);
        f.Test.Step(60);
        // A second passes without StartTimer, and the value stays at 58.
        Assert.Equal(58f, f.Counter.GetSeconds());

        f.Counter.StartTimer();
        f.Test.World.Time.TimeScale = 2f;
        f.Test.Step(61);
        // At scale 2 a frame adds 1/30 s, so 61 frames add about 2.03 to the 58.
        Assert.Equal(60.03f, f.Counter.GetSeconds(), 2);
        Assert.Equal(" 1:00", f.Label.Text);

        f.Counter.StopTimer();
        float stopped = f.Counter.GetSeconds();
        f.Test.Step(60);
        Assert.Equal(stopped, f.Counter.GetSeconds());
    }

    [Fact]
    public void ACountDownStopsAtExactlyZero()
    {
        using var f = new Fixture(c =>
        {
            c.countDown = true;
            c.defaultTimeInSeconds = 1f;
        });
        f.Counter.StartTimer();
        f.Test.Step(59);
        Assert.True(f.Counter.IsCounting);
        // These frames would carry an unclamped count to about -0.07. The exact 0 shows that the
        // counter stops at the end and does not run past it.
        f.Test.Step(5);
        Assert.Equal(0f, f.Counter.GetSeconds());
        Assert.False(f.Counter.IsCounting);
        Assert.Equal(" 0:00", f.Label.Text);
    }

    [Fact]
    public void StartingFromAValueShowsItOnTheNextFrame()
    {
        using var f = new Fixture();
        f.Counter.StartTimer(125f);
        // StartTimer changes the value but leaves the label to the next frame, whereas ResetTimer
        // below refreshes the label itself.
        Assert.Equal(" 0:00", f.Label.Text);
        Assert.True(f.Counter.IsCounting);
        f.Test.Step();
        Assert.Equal(" 2:05", f.Label.Text);

        f.Counter.ResetTimer();
        Assert.Equal(0f, f.Counter.GetSeconds());
        Assert.Equal(" 0:00", f.Label.Text);
    }

    [Fact]
    public void ASyncedCounterFollowsTheLevel()
    {
        using var f = new Fixture(c =>
        {
            c.syncTimerWithLevelPlayBack = true;
            c.defaultTimeInSeconds = 10f;
        });
        f.Level.StartLevel();
        Assert.True(f.Counter.IsCounting);
        f.Test.Step(60);
        f.Level.LoseLevel();
        Assert.False(f.Counter.IsCounting);
        // Losing stops the count but keeps the value, the start of 10 plus one second. Completing
        // the level is what puts it back to 10.
        Assert.Equal(11f, f.Counter.GetSeconds(), 3);

        f.Level.CompleteLevel();
        Assert.Equal(10f, f.Counter.GetSeconds());
        Assert.Equal(" 0:10", f.Label.Text);
        f.Level.StartLevel();
        Assert.True(f.Counter.IsCounting);
        f.Level.WinLevel();
        Assert.False(f.Counter.IsCounting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyASyncedActiveCounterListensToTheLevel(bool synced)
    {
        using var f = new Fixture(c => c.syncTimerWithLevelPlayBack = synced);
        // Each case lacks one of the two conditions: the synced counter is inactive, and the
        // active one is not synced.
        if (synced) f.Counter.SceneObject.SetActive(false);
        f.Level.StartLevel();
        Assert.False(f.Counter.IsCounting);
    }
}
