using Engine;

namespace Zestra.Platform;

/// <summary>How one kind of damage number looks and moves.</summary>
public sealed class DamageNumberStyle
{
    public string Key = "";
    public Color Color = Color.White;
    public float FontSize = 64f;
    /// <summary>Seconds on screen.</summary>
    public float Duration = 0.8f;
    /// <summary>How far the number rises, in canvas units, over its time.</summary>
    public float Rise = 120f;
}
