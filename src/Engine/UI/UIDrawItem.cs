namespace Engine.UI;

/// <summary>
/// One graphic to draw: its root canvas, its colour with the control tint and the canvas groups' alpha
/// already applied, and that alpha alone (for the renderer to apply to outline or track colours).
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, Color Color, float Alpha);
