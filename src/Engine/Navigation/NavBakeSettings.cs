namespace Engine.Navigation;

/// <summary>
/// What a <see cref="NavSurface"/> is baked from. <see cref="NavigationSystem.Bake"/> also reads the
/// loaded scenes (unless <see cref="IncludeScenes"/> is off): the ground is every static collider on an
/// object tagged <see cref="GroundTag"/>, and the obstacles are every enabled <see cref="NavObstacle"/>
/// and every other static solid collider that reaches into the band an agent's body fills, from
/// <see cref="StepHeight"/> to <see cref="AgentHeight"/> above the ground.
/// </summary>
public sealed class NavBakeSettings
{
    /// <summary>
    /// The walkable ground's extent (only X and Z count). When null it is the extent of the ground
    /// colliders, and only the ground under them is walkable.
    /// </summary>
    public Bounds? Area { get; set; }

    /// <summary>
    /// Height of the ground; agents stand at it and points found on the surface lie on it. When null
    /// it is the top of the ground colliders, or 0 without any.
    /// </summary>
    public float? GroundHeight { get; set; }

    /// <summary>Edge length of one grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>
    /// Clearance every agent needs: obstacles grow by it and the ground's border shrinks by it, so a
    /// walkable cell is a place an agent's centre may stand.
    /// </summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Height of an agent's body: colliders entirely above it (over the ground) do not block.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>What an agent steps over: colliders whose top is no higher above the ground do not block.</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>Read the ground and the obstacles of the loaded scenes, besides <see cref="Obstacles"/>.</summary>
    public bool IncludeScenes { get; set; } = true;

    /// <summary>Tag of the objects whose static colliders are the ground.</summary>
    public string GroundTag { get; set; } = "Ground";

    /// <summary>Layers (a bit per layer) whose static colliders count as obstacles.</summary>
    public int ObstacleLayers { get; set; } = ~0;

    /// <summary>Obstacles given directly, in addition to those found in the scenes.</summary>
    public List<NavFootprint> Obstacles { get; set; } = new();

    /// <summary>A copy that shares nothing with this one.</summary>
    public NavBakeSettings Clone()
    {
        var copy = (NavBakeSettings)MemberwiseClone();
        copy.Obstacles = Obstacles is null ? new() : new List<NavFootprint>(Obstacles);
        return copy;
    }
}
