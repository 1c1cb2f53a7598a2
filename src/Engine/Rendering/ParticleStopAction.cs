namespace Engine.Rendering;

/// <summary>What a system does to its object once it has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None = 0,
    Deactivate = 1,
    Destroy = 2,
}
