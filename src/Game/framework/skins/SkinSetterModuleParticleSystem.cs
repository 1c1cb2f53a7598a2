/*
 * Applies up to three skin values to a particle system, each under its own tag, so a module can
 * drive one and leave the others as authored. The base module calls SetSkinInternal with the
 * active, blended or level skin, and each property setter triggers the same path again through
 * Assign.
 */
using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>Colours a particle system: the start colour, the colour over lifetime and the colour by speed.</summary>
public class SkinSetterModuleParticleSystem : SkinSetterModule<ParticleSystem>
{
    [Authored] private SkinTag startColorType = SkinTag.NotSetColor;
    [Authored] private SkinTag gradientColorOverLifetimeType = SkinTag.NotSetGradient;
    [Authored] private SkinTag gradientColorBySpeedType = SkinTag.NotSetGradient;

    public SkinTag StartColorType
    {
        get => startColorType;
        // Shows the new tag at once with the active skin, even in Lerp mode; a running blend
        // overwrites it at its next event.
        set => Assign(ref startColorType, value);
    }

    public SkinTag GradientColorOverLifetimeType
    {
        get => gradientColorOverLifetimeType;
        set => Assign(ref gradientColorOverLifetimeType, value);
    }

    public SkinTag GradientColorBySpeedType
    {
        get => gradientColorBySpeedType;
        set => Assign(ref gradientColorBySpeedType, value);
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (_Target is not { } target) return;
        if (ValidateSet(startColorType)) target.StartColor = ColorRange.Constant(skin.GetColor(startColorType));
        // Copying fills the system's own gradient, so it does not share the skin's, which matters
        // for the blended skin that is re-filled every frame.
        if (ValidateSet(gradientColorOverLifetimeType)) target.ColorOverLifetime.CopyFrom(skin.GetGradient(gradientColorOverLifetimeType));
        if (ValidateSet(gradientColorBySpeedType)) target.ColorBySpeed.CopyFrom(skin.GetGradient(gradientColorBySpeedType));
    }

    internal override void CompleteTags(ContentIssues issues, string field)
    {
        Complete(ref startColorType, issues, field, nameof(startColorType));
        Complete(ref gradientColorOverLifetimeType, issues, field, nameof(gradientColorOverLifetimeType));
        Complete(ref gradientColorBySpeedType, issues, field, nameof(gradientColorBySpeedType));
    }
}
