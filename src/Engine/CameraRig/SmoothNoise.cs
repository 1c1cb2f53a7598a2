namespace Engine.CameraRig;

/// <summary>
/// Deterministic smooth 1D noise: random values at whole numbers, blended with a quintic fade, two
/// octaves. The result lies in −1..1 and depends only on its inputs.
/// </summary>
internal static class SmoothNoise
{
    public static float Sample(float x, int channel, int seed)
    {
        float a = Octave(x, channel, seed);
        float b = Octave(x * 2.03f + 17.31f, channel + 101, seed);
        return (a + 0.5f * b) / 1.5f;
    }

    private static float Octave(float x, int channel, int seed)
    {
        float floor = MathF.Floor(x);
        int i = (int)floor;
        float f = x - floor;
        float fade = f * f * f * (f * (f * 6f - 15f) + 10f);
        float v0 = Lattice(i, channel, seed);
        float v1 = Lattice(i + 1, channel, seed);
        return v0 + (v1 - v0) * fade;
    }

    private static float Lattice(int i, int channel, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x27D4EB2Du ^ (uint)channel * 0x165667B1u ^ (uint)seed * 0x9E3779B9u;
            h ^= h >> 15;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return h / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
