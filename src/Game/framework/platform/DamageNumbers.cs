using Engine.Content;
using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// The level's damage-number service: floating numbers over a hit target, drawn on a screen canvas in
/// a style chosen by key. One per level scene, bound by the level's installer.
/// </summary>
public sealed class DamageNumbers : Behaviour
{
    [Authored] private List<DamageNumberStyle> _styles = new();

    public IReadOnlyList<DamageNumberStyle> Styles => _styles;

    /// <summary>Shows <paramref name="text"/> over <paramref name="target"/> in the style named <paramref name="styleKey"/>.</summary>
    public void Show(string text, Transform target, string styleKey)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(styleKey);
        // Drawn once the floating-number pool is in place.
    }
}
