namespace Engine.Navigation;

/// <summary>What a <see cref="NavSurface"/> is baked from: flat ground, its extent and the obstacles on it.</summary>
public sealed class NavBakeSettings
{
    /// <summary>The walkable ground's extent; only X and Z count.</summary>
    public Bounds Area { get; set; }

    /// <summary>Height of the ground; agents stand at it and points found on the surface lie on it.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Edge length of one grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>
    /// Clearance every agent needs: obstacles grow by it and the area's border shrinks by it, so a
    /// walkable cell is a place an agent's centre may stand.
    /// </summary>
    public float AgentRadius { get; set; } = 0.5f;

    public List<NavObstacle> Obstacles { get; set; } = new();
}
