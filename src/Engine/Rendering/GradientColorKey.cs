namespace Engine.Rendering;

/// <summary>A colour at a time in 0..1 of a <see cref="Gradient"/> (alpha is taken from the alpha keys).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
