namespace Engine.UI;

/// <summary>What a <see cref="UIDrawItem"/> asks the renderer to draw.</summary>
public enum UIDrawKind : byte
{
    /// <summary>An <see cref="UI.Image"/>: its sprite, or a plain (optionally rounded) panel without one; simple, filled or sliced.</summary>
    Image = 0,

    /// <summary>A <see cref="TextLabel"/>: text with an optional outline, aligned inside the rectangle.</summary>
    Text = 1,

    /// <summary>A <see cref="CircularProgress"/>: a ring filled along an arc over an optional track.</summary>
    Ring = 2,

    /// <summary>A graphic type the engine does not know; only its rectangle and colour are given.</summary>
    Custom = 3,
}
