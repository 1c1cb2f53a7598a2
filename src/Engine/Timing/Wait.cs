namespace Engine.Timing;

/// <summary>
/// Base of the objects a frame routine yields to wait. Wait objects hold no per-use state, so one
/// instance can be made once and yielded again and again; yielding null waits for the next frame.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }
}
