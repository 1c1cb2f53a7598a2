namespace Engine.UI;

/// <summary>Common anchor layouts: a point on the parent's rectangle, or a stretch along one or both axes.</summary>
public enum AnchorPreset
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    /// <summary>Full width along the top edge.</summary>
    TopStretch,
    MiddleStretch,
    BottomStretch,
    /// <summary>Full height along the left edge.</summary>
    StretchLeft,
    StretchCenter,
    StretchRight,
    /// <summary>The whole parent rectangle.</summary>
    StretchAll,
}
