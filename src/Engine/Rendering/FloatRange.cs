namespace Engine.Rendering;

/// <summary>A value that is either constant or drawn uniformly between two bounds each time it is used.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float value) => new(value, value);

    public bool IsConstant => Min == Max;

    public float Sample(RandomStream random) => Min == Max ? Min : random.Range(Min, Max);

    public static implicit operator FloatRange(float value) => new(value, value);
}
