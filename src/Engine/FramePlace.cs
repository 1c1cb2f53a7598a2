namespace Engine;

/// <summary>
/// Places in the frame where systems of later layers plug in (<see cref="World.AddStage"/>), in the
/// order <see cref="World.Step"/> reaches them.
/// </summary>
public enum FramePlace
{
    /// <summary>Once time has advanced, before the physics steps.</summary>
    FrameStart,
    /// <summary>Inside each physics step, after the simulation and its trigger and contact callbacks, before routines waiting for a physics step.</summary>
    Physics,
    /// <summary>After pointer events are dispatched, before first-frame and per-frame hooks.</summary>
    Pointer,
    /// <summary>After the per-frame hooks, before navigation agents move.</summary>
    AfterFrameHooks,
    /// <summary>After navigation agents have moved, before animation controllers advance.</summary>
    AfterNavigation,
    /// <summary>After animation controllers have advanced, before routines run.</summary>
    AfterAnimation,
    /// <summary>After routines, tweens and delayed calls, before after-frame hooks.</summary>
    AfterTweens,
    /// <summary>After the after-frame hooks, before deferred destructions take effect.</summary>
    BeforeDestruction,
    /// <summary>Last in the frame, after the scene operation at the head of the queue has advanced.</summary>
    EndOfFrame,
}
