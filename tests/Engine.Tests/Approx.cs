/*
 * Compares positions, rotations and angles within a tolerance and fails the running test with both
 * values when they differ too much. EulerEqual checks its axes through Degrees; the others stand
 * alone.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Assertions on vectors and rotations within a tolerance, with both values in the message.</summary>
internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-2f)
    {
        float angle = Rotations.Angle(expected, actual);
        // Written as a negated comparison so that an angle of NaN fails as well.
        if (!(angle <= toleranceDegrees))
            Assert.Fail($"Expected rotation {expected}, got {actual}: {angle}° apart (tolerance {toleranceDegrees}°).");
    }

    /// <summary>Same angle modulo 360.</summary>
    public static void Degrees(float expected, float actual, float tolerance = 1e-3f)
    {
        // Takes the shorter way round: 359 and 1 differ by 358, and 360 - 358 gives 2.
        float d = MathF.Abs(expected - actual) % 360f;
        if (MathF.Min(d, 360f - d) > tolerance)
            Assert.Fail($"Expected {expected}°, got {actual}° (tolerance {tolerance}°).");
    }

    /// <summary>
    /// Axes are compared one by one, so different angles for the same rotation, such as (0, 180, 0)
    /// and (180, 0, 180), do not match.
    /// </summary>
    public static void EulerEqual(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        try
        {
            Degrees(expected.X, actual.X, tolerance);
            Degrees(expected.Y, actual.Y, tolerance);
            Degrees(expected.Z, actual.Z, tolerance);
        }
        catch (Xunit.Sdk.FailException)
        {
            // Replaces the one-axis message with the whole vectors.
            Assert.Fail($"Expected Euler {expected}, got {actual} (tolerance {tolerance}°).");
        }
    }
}
