namespace Engine;

/// <summary>Places in the frame where systems of later layers plug in.</summary>
public enum FramePlace
{
    /// <summary>Inside each physics step, after the physics-step hooks.</summary>
    Physics,
    /// <summary>After the physics steps, before first-frame and per-frame hooks.</summary>
    Pointer,
}
