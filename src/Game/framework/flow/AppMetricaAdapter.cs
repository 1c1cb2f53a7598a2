using Engine.Injection;

namespace Zestra.Core;

/// <summary>
/// Assembles the parameters of the level-start and level-finish analytics events. Nothing is sent:
/// the last event's parameters stay in <see cref="EventParameters"/> (and go to the debug log) until
/// a service is connected.
/// </summary>
public class AppMetricaAdapter : SceneSingleton<AppMetricaAdapter>
{
    public const string LevelKey = "level";
    public const string ResultKey = "result";
    public const string TimeKey = "time";
    public const string ProgressKey = "progress";

    private float startTimeInSeconds;

    // Kept as a list: the event's parameters have a fixed order, which a dictionary does not promise.
    private readonly List<KeyValuePair<string, object>> eventParameters = new();

    private LevelManager? _levelManager;

    /// <summary>Parameters of the last event, in insertion order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> EventParameters => eventParameters;

    public AppMetricaAdapter()
    {
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelStart += h, static (m, h) => m.OnLevelStart -= h, (Action)ReportLevelStart);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelWin += h, static (m, h) => m.OnLevelWin -= h, (Action)WinLevel);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelLose += h, static (m, h) => m.OnLevelLose -= h, (Action)LoseLevel);
    }

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    public void ReportLevelStart()
    {
        startTimeInSeconds = World.Time.GameTime;
        eventParameters.Clear();
        eventParameters.Add(new(LevelKey, CurrentLevel()));
        Trace("level_start");
    }

    public void WinLevel() => ReportLevelFinish(true);

    public void LoseLevel() => ReportLevelFinish(false);

    public void ReportLevelFinish(bool win)
    {
        eventParameters.Clear();
        eventParameters.Add(new(LevelKey, CurrentLevel()));
        eventParameters.Add(new(ResultKey, win ? "win" : "lose"));
        // Exact elapsed game time: truncating the clock first can make a short level negative.
        eventParameters.Add(new(TimeKey, World.Time.GameTime - startTimeInSeconds));
        float progress = _levelManager?.Progress ?? 0f;
        eventParameters.Add(new(ProgressKey, (int)MathF.Round(progress * 100f, MidpointRounding.ToEven)));
        Trace("level_finish");
    }

    private int CurrentLevel() => _levelManager?.Level ?? LevelTracker.DEFAULT_LEVEL;

    private void Trace(string eventName)
    {
        var log = World.Log;
        if (!log.IsEnabled(Engine.LogLevel.Debug)) return;
        var text = new System.Text.StringBuilder("analytics ").Append(eventName);
        foreach (var pair in eventParameters)
            text.Append(' ').Append(pair.Key).Append('=').Append(Convert.ToString(pair.Value, System.Globalization.CultureInfo.InvariantCulture));
        log.Debug(text.ToString());
    }
}
