/*
 * Checks the vector helpers of the engine against rows of inputs and hand-computed results. Each
 * theory builds vectors from plain floats, since attributes cannot hold a Vector3, calls one
 * helper and compares within a small tolerance. Where a helper has a 2D and a 3D overload under
 * test, the same row drives both. The rows centre on edge cases such as zero-length input, exact
 * limits and non-unit normals.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class VectorsTests
{
    /// <summary>
    /// The threshold itself counts as too short: a length of 2e-5 normalises to 1, while exactly
    /// 1e-5 gives zero, as does (5e-6, 5e-6) with its length of about 7.1e-6.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -7f, 0f, 0f, -1f)]
    [InlineData(2e-5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(5e-6f, 5e-6f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void NormalisingBelowTheThresholdGivesZero(float x, float y, float z, float ex, float ey, float ez)
    {
        Approx.Equal(new Vector3(ex, ey, ez), Vectors.Normalized(new Vector3(x, y, z)), 1e-6f);
        Approx.Equal(new Vector3(ex, ey, 0), new Vector3(Vectors.Normalized(new Vector2(x, y)), 0), 1e-6f);
    }

    /// <summary>
    /// From (1, 1) to (4, 5) is 5 long, so a step of 2.5 lands halfway, at (2.5, 3). In the last
    /// row start and goal coincide, where dividing by the distance would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 3f, 3f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 10f, 10f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 25f, 10f, 0f)]
    [InlineData(1f, 1f, 4f, 5f, 2.5f, 2.5f, 3f)]
    [InlineData(2f, 2f, 2f, 2f, 1f, 2f, 2f)]
    public void MoveTowardsStepsWithoutOvershooting(float cx, float cy, float tx, float ty, float max, float ex, float ey)
    {
        var result = Vectors.MoveTowards(new Vector3(cx, cy, 0), new Vector3(tx, ty, 0), max);

        Approx.Equal(new Vector3(ex, ey, 0), result, 1e-5f);
    }

    [Theory]
    [InlineData(3f, 4f, 10f, 3f, 4f)]
    [InlineData(3f, 4f, 5f, 3f, 4f)]
    [InlineData(3f, 4f, 2.5f, 1.5f, 2f)]
    [InlineData(3f, 4f, 0f, 0f, 0f)]
    public void ClampLengthShortensOnlyLongVectors(float x, float y, float max, float ex, float ey)
    {
        Approx.Equal(new Vector3(ex, ey, 0), Vectors.ClampLength(new Vector3(x, y, 0), max), 1e-5f);
        var v2 = Vectors.ClampLength(new Vector2(x, y), max);
        Approx.Equal(new Vector3(ex, ey, 0), new Vector3(v2, 0), 1e-5f);
    }

    /// <summary>
    /// Lengths do not matter, even at 1e-3, and a zero vector yields 0 degrees rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f, 180f)]
    [InlineData(2f, 0f, 0f, 5f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(1e-3f, 0f, 0f, 0f, 0f, 1e-3f, 90f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void AngleIsUnsignedDegreesBetweenDirections(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Vectors.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);
    }

    /// <summary>
    /// The normal need not have unit length, and a zero normal returns the vector unchanged. For
    /// (1, 1, 0), the dot product 3 over the squared length 2 gives 1.5, so (1, 2, 3) becomes
    /// (-0.5, 0.5, 3).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 3f)]
    [InlineData(0f, 4f, 0f, 1f, 0f, 3f)]
    [InlineData(0f, 0f, 0f, 1f, 2f, 3f)]
    [InlineData(1f, 1f, 0f, -0.5f, 0.5f, 3f)]
    public void ProjectOnPlaneRemovesTheNormalPart(float nx, float ny, float nz, float ex, float ey, float ez)
    {
        Approx.Equal(new Vector3(ex, ey, ez), Vectors.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(nx, ny, nz)), 1e-5f);
    }
}
