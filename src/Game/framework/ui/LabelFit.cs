using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// Keeps a label's text inside its rectangle's width: the authored font size while the text fits, a
/// smaller one, measured as the host draws, when it would run over (a long number).
/// </summary>
internal sealed class LabelFit
{
    private float _authoredSize = -1f;

    /// <summary>Takes the label's font size now as the size to show text at when it fits.</summary>
    public void Capture(TextLabel label) => _authoredSize = label.FontSize;

    public void Show(TextLabel label, string text)
    {
        if (_authoredSize < 0f) Capture(label);
        label.Text = text;
        label.FontSize = _authoredSize;
        float available = label.RectTransform.Rect.Width;
        float width = label.PreferredSize.X;
        if (width > available && available > 0f) label.FontSize = _authoredSize * (available / width);
    }
}
