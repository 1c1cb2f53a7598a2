namespace Engine;

/// <summary>The parts of a frame whose time <see cref="FrameTimings"/> records, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Every physics step of the frame: physics-step hooks, simulation, callbacks, stages at <see cref="FramePlace.Physics"/> and routines waiting for a step.</summary>
    Physics,
    /// <summary>Pointer events dispatched to UI handlers.</summary>
    Pointer,
    FirstFrameHooks,
    FrameHooks,
    Navigation,
    Animation,
    /// <summary>Routines waiting for the next frame, for seconds or for a condition.</summary>
    Routines,
    /// <summary>Tweens and delayed calls.</summary>
    Tweens,
    AfterFrameHooks,
    /// <summary>Deferred destructions and the hooks they run.</summary>
    Destruction,
    /// <summary>The scene operation at the head of the queue (loading, activating, unloading).</summary>
    SceneOperations,
    /// <summary>Stages the game added at every place but <see cref="FramePlace.Physics"/>.</summary>
    Stages,
}
