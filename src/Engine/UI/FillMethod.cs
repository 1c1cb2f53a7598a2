namespace Engine.UI;

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A pie sweep around the centre, starting at the fill origin.</summary>
    Radial360 = 2,
}
