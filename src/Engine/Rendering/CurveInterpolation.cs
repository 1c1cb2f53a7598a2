namespace Engine.Rendering;

/// <summary>How a <see cref="Curve"/> passes between keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys, shaped by their tangents.</summary>
    Smooth = 0,

    /// <summary>Straight lines between keys; tangents are ignored.</summary>
    Linear = 1,
}
