namespace Engine.UI;

/// <summary>A control that tints the graphic it drives (a button's pressed or disabled colour).</summary>
internal interface IGraphicTint
{
    Color Tint { get; }
}
