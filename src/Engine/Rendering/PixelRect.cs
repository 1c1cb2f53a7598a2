using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle in texture pixels, its origin at the texture's bottom left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
}
