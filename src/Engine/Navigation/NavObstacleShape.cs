namespace Engine.Navigation;

/// <summary>The footprint kind of a <see cref="NavObstacle"/>.</summary>
public enum NavObstacleShape
{
    /// <summary>A rectangle on XZ turned about +Y by a yaw angle.</summary>
    Box,

    /// <summary>A disc on XZ.</summary>
    Circle,
}
