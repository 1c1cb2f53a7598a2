using Engine;

namespace Zestra.Effects;

/// <summary>A designer's range of floats; each use draws a value uniformly between both ends, both included.</summary>
public struct RangeFloat
{
    public float Min;
    public float Max;

    public RangeFloat(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A value drawn from <paramref name="random"/> (the world's global generator in the game); the ends may come in either order.</summary>
    public readonly float GetRandom(RandomStream random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (Min == Max) return Min;
        return Min < Max ? random.Range(Min, Max) : random.Range(Max, Min);
    }

    public override readonly string ToString() => $"[{Min}, {Max}]";
}
