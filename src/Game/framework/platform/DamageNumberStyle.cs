using Engine;

namespace Zestra.Platform;

/// <summary>How one kind of damage number looks and moves.</summary>
public sealed class DamageNumberStyle
{
    public string Key = "";
    public Color Color = Color.White;
    public Color OutlineColor = new(0.08f, 0.08f, 0.16f);
    /// <summary>Line height in canvas units (the 1080-wide reference: 64 is 32 pixels on a 540-wide screen).</summary>
    public float FontSize = 64f;
    /// <summary>Seconds on screen.</summary>
    public float Duration = 0.8f;
    /// <summary>How far the number rises, in canvas units, over its time.</summary>
    public float Rise = 120f;
    /// <summary>Size at the moment it appears, as a multiple of its resting size; it settles within the first fifth of its time.</summary>
    public float PopScale = 1.4f;
}
