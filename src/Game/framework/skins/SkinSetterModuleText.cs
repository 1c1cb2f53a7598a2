using Engine;
using Engine.Content;
using Engine.UI;
using Zestra.Core;

/// <summary>Paints a text label's outline, in 8-bit channels as text outlines are kept.</summary>
public class SkinSetterModuleText : SkinSetterModule<TextLabel>
{
    [Authored] private SkinTag outlineColorType = SkinTag.NotSetColor;

    public SkinTag OutlineColorType
    {
        get => outlineColorType;
        set => Assign(ref outlineColorType, value);
    }

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest of 256 steps, halves to the even one.</summary>
    public static Color ToOutlineColor(Color color) => new(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    protected override void SetSkinInternal(Skin skin)
    {
        if (_Target is not { } target || !ValidateSet(outlineColorType)) return;
        target.OutlineColor = ToOutlineColor(skin.GetColor(outlineColorType));
    }

    internal override void CompleteTags(ContentIssues issues, string field) => Complete(ref outlineColorType, issues, field, nameof(outlineColorType));

    private static float Byte(float channel)
    {
        float clamped = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f);
        return MathF.Round(clamped * 255f, MidpointRounding.ToEven) / 255f;
    }
}
