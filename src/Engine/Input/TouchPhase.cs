namespace Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,
    Moved = 1,
    Stationary = 2,
    /// <summary>The finger left the screen this frame; the touch is dropped at the next frame.</summary>
    Ended = 3,
    /// <summary>The platform gave up on the touch this frame (no click may come of it).</summary>
    Canceled = 4,
}
