using Engine.Content;

/// <summary>A timed effect pick-up: piercing or bouncing shots, or the escort drone.</summary>
public class EffectPicUp : BasePickUpBehaviour
{
    [Authored] private EffectType _type = EffectType.Piercing;
    [Authored] private float _effectDuration = 0f;

    public EffectType Type => _type;

    /// <summary>Seconds the effect lasts; a drone pick-up's value becomes the drone's lifetime once a drone flies.</summary>
    public float EffectDuration { get => _effectDuration; set => _effectDuration = value; }
}
