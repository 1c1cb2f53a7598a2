namespace Desktop.Rendering;

/// <summary>A rectangle of atlas pixels, origin at the top left (as the texture is uploaded).</summary>
internal readonly record struct AtlasRect(int X, int Y, int Width, int Height);
