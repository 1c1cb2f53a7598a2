namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; world space of the canvas is screen pixels.</summary>
    ScreenOverlay = 0,

    /// <summary>
    /// Placed facing a camera at a plane distance, filling its view: pointers see it through that camera and
    /// its draw items are projected through it (still drawn over the 3D scene, in canvas order).
    /// </summary>
    ScreenCamera = 1,
}
