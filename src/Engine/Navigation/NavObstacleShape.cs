namespace Engine.Navigation;

/// <summary>The footprint kind of a <see cref="NavObstacle"/>.</summary>
public enum NavObstacleShape
{
    /// <summary>A rectangle on XZ that turns with its object about +Y.</summary>
    Box,

    /// <summary>A disc on XZ.</summary>
    Circle,
}
