namespace Engine.Timing;

/// <summary>Waits the given seconds of game time; a time scale of 0 holds it forever.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}
