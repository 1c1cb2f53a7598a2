namespace Engine.Rendering;

/// <summary>A colour that is either constant or a random blend between two colours each time it is used.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static ColorRange Constant(Color value) => new(value, value);

    public bool IsConstant => Min == Max;

    public Color Sample(RandomStream random) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, random.Value);

    public static implicit operator ColorRange(Color value) => new(value, value);
}
