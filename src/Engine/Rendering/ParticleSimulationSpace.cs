namespace Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object (positions are local to it).</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted when the object moves (positions are world positions).</summary>
    World = 1,
}
