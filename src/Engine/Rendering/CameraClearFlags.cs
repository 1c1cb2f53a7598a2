namespace Engine.Rendering;

/// <summary>What a camera does to the screen before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the screen with the camera's background colour and clears depth.</summary>
    Color = 0,

    /// <summary>Clears depth only, drawing over what earlier cameras left.</summary>
    DepthOnly = 1,

    /// <summary>Clears nothing.</summary>
    None = 2,
}
