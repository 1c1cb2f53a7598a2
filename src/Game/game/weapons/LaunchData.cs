using System.Globalization;
using System.Numerics;

/// <summary>A ballistic launch: the velocity to start with and the time it takes to reach the destination.</summary>
public readonly struct LaunchData
{
    public LaunchData(Vector3 initialVelocity, float timeToTarget)
    {
        InitialVelocity = initialVelocity;
        TimeToTarget = timeToTarget;
    }

    public Vector3 InitialVelocity { get; }

    public float TimeToTarget { get; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Initial velocity: {0} Time: {1}", InitialVelocity, TimeToTarget);
}
