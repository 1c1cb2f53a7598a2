using System.Globalization;
using System.Text;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Zestra.GameplayComponents;

/// <summary>
/// Counts time up or down in game time and shows it as a sign (" " or "-") followed by
/// <see cref="format"/> applied to whole minutes and the remaining seconds. Optionally follows the level:
/// reset on init, start on start, stop on win and loss.
/// </summary>
public class TimeCounter : Behaviour
{
    [Authored] public bool syncTimerWithLevelPlayBack;
    /// <summary>Composite format with {0} = whole minutes (int) and {1} = remaining seconds (float).</summary>
    [Authored] public string format = "{0:0}:{1:00}";
    [Authored] public bool countDown;
    [Authored] public float defaultTimeInSeconds;
    [Authored] public TextLabel? counter;
    private float seconds;
    private bool isCounting;
    private LevelManager? _levelManager;


    // The text is built here and only turned into a new string when it changes (about once a second).
    private readonly StringBuilder _text = new(16);
    private readonly StringBuilder _probe = new(16);
    private string? _parsedSource;
    private CompositeFormat? _parsed;

    public TimeCounter()
    {
        Func<LevelManager?> levelManager = () => syncTimerWithLevelPlayBack ? _levelManager : null;
        Action stopTimer = StopTimer;
        Subscribe(levelManager, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, (Action)ResetTimer);
        Subscribe(levelManager, static (m, h) => m.OnLevelStart += h, static (m, h) => m.OnLevelStart -= h, (Action)StartTimer);
        Subscribe(levelManager, static (m, h) => m.OnLevelWin += h, static (m, h) => m.OnLevelWin -= h, stopTimer);
        Subscribe(levelManager, static (m, h) => m.OnLevelLose += h, static (m, h) => m.OnLevelLose -= h, stopTimer);
    }

    public bool IsCounting => isCounting;

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    public float GetSeconds() => seconds;

    public void ResetTimer()
    {
        seconds = defaultTimeInSeconds;
        Refresh();
    }

    public void StartTimer() => isCounting = true;

    /// <summary>Starts from <paramref name="startTimeInSeconds"/>; the text follows on the next frame.</summary>
    public void StartTimer(float startTimeInSeconds)
    {
        seconds = startTimeInSeconds;
        isCounting = true;
    }

    public void StopTimer() => isCounting = false;

    protected override void OnActivated()
    {
        seconds = defaultTimeInSeconds;
        Refresh();
        if (syncTimerWithLevelPlayBack && _levelManager is null)
            throw new InvalidOperationException($"TimeCounter on '{Name}' follows the level but has not been given a LevelManager.");
    }

    protected override void OnFrame()
    {
        if (!isCounting) return;
        float delta = World.Time.FrameDelta;
        if (countDown)
        {
            seconds -= delta;
            if (seconds < 0f)
            {
                seconds = 0f;
                isCounting = false;
            }
        }
        else seconds += delta;
        Refresh();
    }

    /// <summary>The text for <paramref name="value"/> seconds with <paramref name="format"/>: sign, then minutes and seconds.</summary>
    public static string FormatTime(float value, string format)
    {
        var builder = new StringBuilder();
        Append(builder, new StringBuilder(), value, CompositeFormat.Parse(format ?? throw new ArgumentNullException(nameof(format))));
        return builder.ToString();
    }

    private void Refresh()
    {
        if (counter is null) return;
        if (!ReferenceEquals(_parsedSource, format))
        {
            _parsed = CompositeFormat.Parse(format ?? throw new InvalidOperationException($"TimeCounter on '{Name}' has no format."));
            _parsedSource = format;
        }
        _text.Clear();
        Append(_text, _probe, seconds, _parsed!);
        if (!_text.Equals(counter.Text.AsSpan())) counter.Text = _text.ToString();
    }

    /// <summary>
    /// Writes the sign and the format applied to minutes and seconds. Seconds the format rounds up to a
    /// full minute (59.6 shown as "60") are carried into the minutes instead, so the text reads 1:00.
    /// <paramref name="probe"/> is scratch space for that check.
    /// </summary>
    private static void Append(StringBuilder builder, StringBuilder probe, float value, CompositeFormat format)
    {
        float a = MathF.Abs(value);
        int minutes = (int)MathF.Floor(a / 60f);
        float rest = a - 60f * minutes;
        builder.Append(value < 0f ? '-' : ' ');
        int start = builder.Length;
        builder.AppendFormat(CultureInfo.InvariantCulture, format, minutes, rest);
        // The seconds round to 60 exactly when the text equals that of 60 seconds, unless the format
        // does not show the seconds at all (then 60 and 0 read the same).
        probe.Clear();
        probe.AppendFormat(CultureInfo.InvariantCulture, format, minutes, 60f);
        if (!Matches(builder, start, probe)) return;
        int sixty = probe.Length;
        probe.AppendFormat(CultureInfo.InvariantCulture, format, minutes, 0f);
        if (SameHalves(probe, sixty)) return;
        builder.Length = start;
        builder.AppendFormat(CultureInfo.InvariantCulture, format, minutes + 1, 0f);
    }

    private static bool Matches(StringBuilder builder, int start, StringBuilder other)
    {
        if (builder.Length - start != other.Length) return false;
        for (int i = 0; i < other.Length; i++)
        {
            if (builder[start + i] != other[i]) return false;
        }
        return true;
    }

    /// <summary>Whether the text before <paramref name="split"/> equals the text after it.</summary>
    private static bool SameHalves(StringBuilder probe, int split)
    {
        if (probe.Length - split != split) return false;
        for (int i = 0; i < split; i++)
        {
            if (probe[i] != probe[split + i]) return false;
        }
        return true;
    }
}
