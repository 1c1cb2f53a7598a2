namespace Engine.Timing;

/// <summary>A wait that is asked once a frame, from the next frame on, whether to keep waiting.</summary>
public abstract class CustomWait : Wait
{
    public abstract bool KeepWaiting { get; }
}
