using System.Numerics;

/// <summary>Launch data for a lob that peaks a given height above its origin, and the path it predicts.</summary>
public static class KinematicEquations
{
    /// <summary>
    /// The launch from <paramref name="origin"/> to <paramref name="destination"/> that peaks
    /// <paramref name="height"/> above the origin under the vertical <paramref name="gravity"/> (negative downwards).
    /// </summary>
    public static LaunchData CalculateLaunchData(Vector3 origin, Vector3 destination, float height, float gravity)
    {
        float t = MathF.Sqrt(-2f * height / gravity) + MathF.Sqrt(2f * (destination.Y - origin.Y - height) / gravity);
        float vertical = MathF.Sqrt(-2f * gravity * height) * (gravity >= 0f ? -1f : 1f);
        var velocity = new Vector3((destination.X - origin.X) / t, 0f, (destination.Z - origin.Z) / t) + Vector3.UnitY * vertical;
        return new LaunchData(velocity, t);
    }

    /// <summary>
    /// The predicted path as <c>points.Length − 1</c> segments: the origin, then the body's position at
    /// even steps of the flight time, the last at <see cref="LaunchData.TimeToTarget"/>. Returns how many
    /// points were written; a debug view draws the lines between them.
    /// </summary>
    public static int DrawPath(LaunchData launchData, Vector3 origin, float gravity, Span<Vector3> points)
    {
        if (points.Length == 0) return 0;
        points[0] = origin;
        int resolution = points.Length - 1;
        for (int i = 1; i <= resolution; i++)
        {
            float t = launchData.TimeToTarget * i / resolution;
            points[i] = origin + launchData.InitialVelocity * t + new Vector3(0f, gravity, 0f) * (t * t / 2f);
        }
        return points.Length;
    }
}
