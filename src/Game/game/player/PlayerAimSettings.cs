using Engine.Content;

/// <summary>How the player's aim body looks for targets and turns toward them.</summary>
public sealed class PlayerAimSettings : Asset
{
    /// <summary>Degrees either side of the player's facing within which the aim body may turn.</summary>
    public float MaxRotationAngle = 45f;

    /// <summary>Interpolation rate of the aim body's rotation, per second.</summary>
    public float RotationSpeed = 5f;

    /// <summary>Radius of the search sphere around the aim body, in metres.</summary>
    public float CheckRadius = 15f;

    /// <summary>Seconds of game time after a search before the next may run.</summary>
    public float CheckEnemiesFrequency = 0.5f;
}
