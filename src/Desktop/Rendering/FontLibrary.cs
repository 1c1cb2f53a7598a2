using System.Numerics;
using Content;
using Engine;
using Engine.UI;

namespace Desktop.Rendering;

/// <summary>
/// The UI's fonts by name, and the world's font metrics: text is measured from the same glyph advances
/// it is drawn with. "Default" and "Comfortaa" (any name not listed) are the bundled text font; "Icons"
/// (also "FontAwesome") is the icon font, whose characters are the icon codepoints.
/// </summary>
internal sealed class FontLibrary : IFontMetrics
{
    private readonly SdfFont _text;
    private readonly SdfFont _icons;
    private readonly Log? _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private string? _lastName;
    private SdfFont? _lastFont;

    public FontLibrary(SdfFont text, SdfFont icons, Log? log = null)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
        _icons = icons ?? throw new ArgumentNullException(nameof(icons));
        _log = log;
    }

    public SdfFont Text => _text;
    public SdfFont Icons => _icons;

    public SdfFont Resolve(string? name)
    {
        if (name is null) return _text;
        // Labels ask by the same few names every frame; remember the last answer.
        if (ReferenceEquals(name, _lastName) && _lastFont is not null) return _lastFont;
        var font = Lookup(name);
        _lastName = name;
        _lastFont = font;
        return font;
    }

    public Vector2 Measure(string text, string font, float size) => Resolve(font).Measure(text, size);

    private SdfFont Lookup(string name)
    {
        switch (name)
        {
            case UIFont.DefaultName or "Comfortaa" or "Comfortaa-Bold":
                return _text;
            case Content.Icons.TextureName or "FontAwesome":
                return _icons;
            default:
                if (_reported.Add(name)) _log?.Warning($"No font named '{name}'; drawing it with the default font.");
                return _text;
        }
    }
}
