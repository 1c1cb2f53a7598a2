using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Examples;

/// <summary>Counts the clicks a button sends it and shows the count on a label.</summary>
public sealed class ClickCounter : Behaviour
{
    [Authored] private TextLabel? _label;
    [Authored] private string _format = "Clicks: {0}";

    public int Count { get; private set; }

    public TextLabel? Label { get => _label; set => _label = value; }

    protected override void OnActivated() => Show();

    /// <summary>Bound to the button's click in the showcase file.</summary>
    public void OnClicked()
    {
        Count++;
        Show();
    }

    private void Show()
    {
        if (_label is not null) _label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, _format, Count);
    }
}
