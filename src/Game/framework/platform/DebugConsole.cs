using System.Numerics;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Platform;

/// <summary>
/// The in-game debug console: an overlay canvas along the top of the screen that shows the latest log
/// lines under a line of the world's frame timings. It builds its own graphics when first shown and takes no pointer input: everything under it
/// stays usable while it is open. Showing and hiding it is switching its object on and off
/// (<see cref="Toggle"/>, a <see cref="DebugConsoleToggle"/> key, or a hold on a debug area).
/// </summary>
public sealed class DebugConsole : Behaviour
{
    private static readonly Color BackgroundColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color InfoColor = new(0.9f, 0.9f, 0.9f);
    private static readonly Color DebugColor = new(0.6f, 0.6f, 0.6f);
    private static readonly Color WarningColor = new(1f, 0.85f, 0.3f);
    private static readonly Color ErrorColor = new(1f, 0.4f, 0.4f);

    [Authored] private int _lineCount = 14;
    [Authored] private float _fontSize = 26f;
    [Authored] private int _sortingOrder = 1000;
    [Authored] private float _timingsRefreshSeconds = 0.5f;

    private TextLabel[] _lines = Array.Empty<TextLabel>();
    private LogEntry[] _buffer = Array.Empty<LogEntry>();
    private LogHistory? _history;
    private int _shownVersion = -1;
    private TextLabel? _timings;
    private readonly StringBuilder _timingsText = new();
    private float _nextTimingsRefresh;

    /// <summary>The lines shown now, top (oldest) first; empty labels below the latest line.</summary>
    public IReadOnlyList<TextLabel> Lines => _lines;

    /// <summary>Shows a hidden console and hides a shown one.</summary>
    public void Toggle() => SceneObject.SetActive(!SceneObject.IsSelfActive);

    protected override void OnCreated()
    {
        _history = LogHistory.Of(World);
        int count = Math.Clamp(_lineCount, 1, LogHistory.Capacity);
        _buffer = new LogEntry[count];
        BuildOverlay(count);
    }

    /// <summary>The line of frame timings above the log lines.</summary>
    public TextLabel? Timings => _timings;

    protected override void OnActivated()
    {
        _shownVersion = -1;
        _nextTimingsRefresh = 0f;
    }

    protected override void OnFrame()
    {
        RefreshTimings();
        var history = _history;
        if (history is null) return;
        int version = history.Version;
        if (version == _shownVersion) return;
        _shownVersion = version;
        int n = history.CopyLatest(_buffer);
        for (int i = 0; i < _lines.Length; i++)
        {
            var label = _lines[i];
            if (i < n)
            {
                label.Text = FirstLine(_buffer[i].Message);
                label.Color = ColorOf(_buffer[i].Level);
            }
            else
            {
                label.Text = "";
            }
        }
    }

    /// <summary>A new string only every refresh period of real time, never every frame.</summary>
    private void RefreshTimings()
    {
        var label = _timings;
        float now = World.Time.RealTime;
        if (label is null || now < _nextTimingsRefresh) return;
        _nextTimingsRefresh = now + Math.Max(0.05f, _timingsRefreshSeconds);
        _timingsText.Clear();
        World.Timings.AppendSummary(_timingsText);
        label.Text = _timingsText.ToString();
        // The phases that show vary: shrink the line to its width rather than run off the screen.
        label.FontSize = _fontSize;
        float width = label.RectTransform.Rect.Width;
        float wanted = label.PreferredSize.X;
        if (wanted > width && width > 0f) label.FontSize = Math.Max(_fontSize * 0.5f, _fontSize * width / wanted);
    }

    private void BuildOverlay(int count)
    {
        var root = SceneObject;
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.SortingOrder = _sortingOrder;
        if (root.GetComponent<CanvasScaler>() is null && canvas.IsRoot) root.AddComponent<CanvasScaler>();
        var rootRect = canvas.RectTransform;
        if (!canvas.IsRoot) rootRect.FillParent();
        // A console that reads never blocks: pointers go through to the game beneath.
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        group.BlocksInput = false;
        group.Interactable = false;

        float lineHeight = _fontSize * 1.25f;
        float padding = _fontSize * 0.5f;
        var panel = World.CreateObject("Console Panel", root.Transform);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetAnchors(AnchorPreset.TopStretch, setPivot: true);
        panelRect.SizeDelta = new Vector2(0f, (count + 1) * lineHeight + 2f * padding);
        panelRect.AnchoredPosition = Vector2.Zero;
        var background = panel.AddComponent<Image>();
        background.Color = BackgroundColor;
        background.RaycastTarget = false;

        _timings = AddLine(panel, "Timings", padding, lineHeight, 0);
        _timings.Color = DebugColor;
        _lines = new TextLabel[count];
        for (int i = 0; i < count; i++) _lines[i] = AddLine(panel, "Line " + i, padding, lineHeight, i + 1);
    }

    private TextLabel AddLine(SceneObject panel, string name, float padding, float lineHeight, int row)
    {
        var line = World.CreateObject(name, panel.Transform);
        var rect = line.AddComponent<RectTransform>();
        rect.SetAnchors(AnchorPreset.TopStretch, setPivot: true);
        rect.SizeDelta = new Vector2(-2f * padding, lineHeight);
        rect.AnchoredPosition = new Vector2(0f, -padding - row * lineHeight);
        var label = line.AddComponent<TextLabel>();
        label.FontSize = _fontSize;
        label.Alignment = TextAlignment.Left;
        label.OutlineWidth = 0f;
        label.RaycastTarget = false;
        label.Text = "";
        return label;
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    private static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Error => ErrorColor,
        LogLevel.Warning => WarningColor,
        LogLevel.Debug => DebugColor,
        _ => InfoColor,
    };
}
