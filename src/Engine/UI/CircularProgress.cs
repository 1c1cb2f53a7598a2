using Engine.Content;

namespace Engine.UI;

/// <summary>
/// A ring inscribed in the rectangle, filled along an arc for <see cref="Value"/> of a full turn, over an
/// optional track of the whole ring. Angles are degrees counter-clockwise from the right (90 is the top).
/// </summary>
public sealed class CircularProgress : Graphic
{
    [Authored] private float _value = 1f;
    [Authored] private float _thickness = 10f;
    [Authored] private float _startAngle = 90f;
    [Authored] private bool _clockwise = true;
    [Authored] private Color _trackColor = Color.Clear;

    /// <summary>Filled part of the ring, clamped to 0..1.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Width of the ring in canvas units.</summary>
    public float Thickness
    {
        get => _thickness;
        set => _thickness = MathF.Max(0f, value);
    }

    public float StartAngle
    {
        get => _startAngle;
        set => _startAngle = value;
    }

    public bool Clockwise
    {
        get => _clockwise;
        set => _clockwise = value;
    }

    /// <summary>Colour of the unfilled part of the ring; clear draws none.</summary>
    public Color TrackColor
    {
        get => _trackColor;
        set => _trackColor = value;
    }

    /// <summary>Angle in degrees where the filled arc ends.</summary>
    public float EndAngle => _startAngle + (_clockwise ? -360f : 360f) * _value;
}
