using System.Globalization;

namespace Zestra.Core;

/// <summary>
/// The texts of one number format, made once per value and reused, so a count that goes over the same
/// values again (a score counting up, then back to 0 after a loss) allocates nothing after the first time.
/// Values far from the ones shown recently are made afresh rather than kept.
/// </summary>
internal sealed class CountText
{
    private const int Slots = 1024;

    private readonly string?[] _texts = new string?[Slots];
    private readonly int[] _values = new int[Slots];
    private string _format = "{0}";

    public CountText(string format) => Format = format;

    /// <summary>A composite format with the value as its argument 0; changing it forgets the texts made.</summary>
    public string Format
    {
        get => _format;
        set
        {
            string format = value ?? "{0}";
            if (format == _format) return;
            _format = format;
            Array.Clear(_texts);
        }
    }

    public string Of(int value)
    {
        int slot = (int)((uint)value % Slots);
        if (_texts[slot] is { } text && _values[slot] == value) return text;
        text = string.Format(CultureInfo.InvariantCulture, _format, value);
        _texts[slot] = text;
        _values[slot] = value;
        return text;
    }
}
