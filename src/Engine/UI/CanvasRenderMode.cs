namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; world space of the canvas is screen pixels.</summary>
    ScreenOverlay = 0,

    /// <summary>Placed facing a camera at a plane distance, filling its view; drawn by that camera.</summary>
    ScreenCamera = 1,
}
