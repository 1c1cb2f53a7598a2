using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Platform;

/// <summary>
/// The in-game debug console: an overlay canvas along the top of the screen that shows the latest log
/// lines. It builds its own graphics when first shown and takes no pointer input: everything under it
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

    private TextLabel[] _lines = Array.Empty<TextLabel>();
    private LogEntry[] _buffer = Array.Empty<LogEntry>();
    private LogHistory? _history;
    private int _shownVersion = -1;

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

    protected override void OnActivated() => _shownVersion = -1;

    protected override void OnFrame()
    {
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
        panelRect.SizeDelta = new Vector2(0f, count * lineHeight + 2f * padding);
        panelRect.AnchoredPosition = Vector2.Zero;
        var background = panel.AddComponent<Image>();
        background.Color = BackgroundColor;
        background.RaycastTarget = false;

        _lines = new TextLabel[count];
        for (int i = 0; i < count; i++)
        {
            var line = World.CreateObject("Line " + i, panel.Transform);
            var rect = line.AddComponent<RectTransform>();
            rect.SetAnchors(AnchorPreset.TopStretch, setPivot: true);
            rect.SizeDelta = new Vector2(-2f * padding, lineHeight);
            rect.AnchoredPosition = new Vector2(0f, -padding - i * lineHeight);
            var label = line.AddComponent<TextLabel>();
            label.FontSize = _fontSize;
            label.Alignment = TextAlignment.Left;
            label.OutlineWidth = 0f;
            label.RaycastTarget = false;
            label.Text = "";
            _lines[i] = label;
        }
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
