/*
 * Checks the signed distance field made from a coverage bitmap, with distances in pixels, positive
 * inside the shape and negative outside. `Compute` is compared with the exact distance to a drawn
 * disc and with a row of partly covered pixels. `Encode` and `Decode` are checked for the step
 * that packs distances into bytes.
 */
using Desktop.Rendering;

namespace Desktop.Tests;

public class DistanceFieldTests
{
    /// <summary>
    /// Draws a filled disc with hard edges, each pixel 255 or 0. A pixel is judged at its middle,
    /// hence the added 0.5, and the caller must measure from the same point for its distances to
    /// agree.
    /// </summary>
    private static byte[] Disc(int size, float radius, out float centre)
    {
        centre = size / 2f;
        var pixels = new byte[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            pixels[y * size + x] = MathF.Sqrt(dx * dx + dy * dy) <= radius ? (byte)255 : (byte)0;
        }
        return pixels;
    }

    [Fact]
    public void DistancesToADiscsEdgeAreWithinAPixelOfTheTruth()
    {
        const int size = 64;
        const float radius = 20f;
        var field = DistanceField.Compute(Disc(size, radius, out float centre), size, size);
        float worst = 0f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
            // Positive inside: at the centre it is the radius, on the edge 0.
            float truth = radius - MathF.Sqrt(dx * dx + dy * dy);
            worst = MathF.Max(worst, MathF.Abs(field[y * size + x] - truth));
        }
        Assert.True(worst < 1f, $"worst error {worst} px");
        // This pixel's middle is about 0.71 from the centre, so the true distance is about 19.3.
        Assert.True(field[32 * size + 32] > 18.5f);  // next to the centre, deep inside
        // The corner's middle is about 44.5 from the centre, so the true distance is about -24.5.
        Assert.True(field[0] < -20f);               // a corner, far outside
    }

    [Fact]
    public void PartialCoverageMovesTheEdgeWithinItsPixel()
    {
        // One row: full, three quarters, a quarter, empty.
        var field = DistanceField.Compute(new byte[] { 255, 191, 64, 0 }, 4, 1);
        Assert.True(field[0] > 0f && field[1] > 0f && field[2] < 0f && field[3] < 0f);
        // Coverage of 191 out of 255 is about 0.75, which puts the edge a quarter pixel beyond the
        // pixel's middle; 64 gives the mirror image.
        Assert.Equal(0.25f, field[1], 2);
        Assert.Equal(-0.25f, field[2], 2);
    }

    [Fact]
    public void EncodingPutsTheEdgeAtTheMiddleAndClampsBeyondTheSpread()
    {
        var distances = new[] { 0f, 5f, -5f, 100f, -100f };
        var bytes = new byte[distances.Length];
        DistanceField.Encode(distances, bytes, spread: 10f);
        // The bytes fit 255 * (0.5 + distance / (2 * spread)): a distance of 5 with a spread of 10
        // gives 191.25, stored as 191. Distances of 100 and -100 are clamped to the ends.
        Assert.Equal(new byte[] { 128, 191, 64, 255, 0 }, bytes);
        // Rounding to a byte loses a little, 191 giving back about 4.98, so the comparison is to
        // whole numbers.
        Assert.Equal(5f, DistanceField.Decode(bytes[1], 10f), 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => DistanceField.Encode(distances, bytes, 0f));
        // Two by two pixels need four bytes, so three are refused.
        Assert.Throws<ArgumentException>(() => DistanceField.Compute(new byte[3], 2, 2));
    }
}
