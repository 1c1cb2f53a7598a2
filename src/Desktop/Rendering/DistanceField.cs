namespace Desktop.Rendering;

/// <summary>
/// Signed distance fields from coverage bitmaps (glyphs, shapes), so text and icons stay sharp at any
/// size and outlines cost nothing but a threshold. Distances are exact Euclidean distances between pixel
/// centres (separable squared distance transform), refined at the edge by the pixel's coverage.
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// Distance in pixels from each pixel of <paramref name="coverage"/> (0..255, row-major,
    /// <paramref name="width"/> × <paramref name="height"/>) to the shape's edge: positive inside,
    /// negative outside. Pixels of 50 % coverage or more are inside.
    /// </summary>
    public static float[] Compute(ReadOnlySpan<byte> coverage, int width, int height)
    {
        if (width < 0 || height < 0 || coverage.Length < width * height)
            throw new ArgumentException("The bitmap is smaller than its size says.", nameof(coverage));
        int n = width * height;
        var toInside = new float[n];
        var toOutside = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = coverage[i] >= 128;
            toInside[i] = inside ? 0f : Far;
            toOutside[i] = inside ? Far : 0f;
        }
        var scratch = new Scratch(Math.Max(width, height));
        Transform2D(toInside, width, height, scratch);
        Transform2D(toOutside, width, height, scratch);

        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = coverage[i] >= 128;
            // Pixel centres of the other kind are at least one pixel away; the edge lies half-way.
            float d = inside ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);
            if (MathF.Abs(d) <= 1f)
            {
                // Partial coverage tells where the edge crosses this pixel more finely than the grid.
                float c = coverage[i] / 255f;
                if (c > 0f && c < 1f) d = c - 0.5f;
            }
            result[i] = d;
        }
        return result;
    }

    /// <summary>Packs distances into bytes: 128 on the edge, ±127 at ±<paramref name="spread"/> pixels.</summary>
    public static void Encode(ReadOnlySpan<float> distances, Span<byte> output, float spread)
    {
        if (!(spread > 0f)) throw new ArgumentOutOfRangeException(nameof(spread), spread, "The spread must be above 0.");
        if (output.Length < distances.Length) throw new ArgumentException("The output is too small.", nameof(output));
        for (int i = 0; i < distances.Length; i++)
        {
            float v = 0.5f + distances[i] / (2f * spread);
            output[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
    }

    /// <summary>The distance in pixels an encoded byte stands for (the inverse of <see cref="Encode"/>).</summary>
    public static float Decode(byte value, float spread) => (value / 255f - 0.5f) * 2f * spread;

    private sealed class Scratch
    {
        public Scratch(int size)
        {
            Line = new float[size];
            Out = new float[size];
            Hull = new int[size];
            Bounds = new float[size + 1];
        }

        public readonly float[] Line;
        public readonly float[] Out;
        public readonly int[] Hull;
        public readonly float[] Bounds;
    }

    private static void Transform2D(float[] grid, int width, int height, Scratch s)
    {
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) s.Line[y] = grid[y * width + x];
            Transform1D(s, height);
            for (int y = 0; y < height; y++) grid[y * width + x] = s.Out[y];
        }
        for (int y = 0; y < height; y++)
        {
            Array.Copy(grid, y * width, s.Line, 0, width);
            Transform1D(s, width);
            Array.Copy(s.Out, 0, grid, y * width, width);
        }
    }

    /// <summary>Squared distance transform of one line: the lower envelope of parabolas rooted at each sample.</summary>
    private static void Transform1D(Scratch s, int n)
    {
        var f = s.Line;
        var v = s.Hull;
        var z = s.Bounds;
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float intersection = Intersection(f, q, v[k]);
            while (intersection <= z[k])
            {
                k--;
                intersection = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = intersection;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float d = q - v[k];
            s.Out[q] = d * d + f[v[k]];
        }
    }

    // Where the parabolas rooted at q and p cross (z[0] is -infinity, so the search always stops).
    private static float Intersection(float[] f, int q, int p) =>
        ((f[q] + q * (float)q) - (f[p] + p * (float)p)) / (2f * (q - p));
}
