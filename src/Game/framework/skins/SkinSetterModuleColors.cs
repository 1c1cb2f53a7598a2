using Engine;
using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>
/// A module that writes a base and an emission colour into a material. The two colours go to the properties the reference texts name ("_BaseColor" and
/// "_EmissionColor" unless set otherwise); their ids are worked out when the texts are set, not at every
/// write. A colour whose tag is not set is left as it is.
/// </summary>
public abstract class SkinSetterModuleColors<TTarget> : SkinSetterModule<TTarget> where TTarget : class
{
    [Authored] private SkinTag baseColorType = SkinTag.NotSetColor;
    [Authored] private SkinTag emissionColorType = SkinTag.NotSetColor;
    [Authored] private string baseColorReferenceTag = ShaderProperties.BaseColorName;
    [Authored] private string emissionColorReferenceTag = ShaderProperties.EmissionColorName;
    private int baseColorId = ShaderProperties.BaseColor;
    private int emissionColorId = ShaderProperties.EmissionColor;

    public SkinTag BaseColorType
    {
        get => baseColorType;
        set => Assign(ref baseColorType, value);
    }

    public SkinTag EmissionColorType
    {
        get => emissionColorType;
        set => Assign(ref emissionColorType, value);
    }

    public string BaseColorReferenceTag
    {
        get => baseColorReferenceTag;
        set
        {
            baseColorReferenceTag = value ?? throw new ArgumentNullException(nameof(value));
            baseColorId = Material.PropertyId(value);
            SetSkin();
        }
    }

    public string EmissionColorReferenceTag
    {
        get => emissionColorReferenceTag;
        set
        {
            emissionColorReferenceTag = value ?? throw new ArgumentNullException(nameof(value));
            emissionColorId = Material.PropertyId(value);
            SetSkin();
        }
    }

    public override void Initialize(SkinSetter skinSetter)
    {
        // Files set the texts directly; the ids follow them here, once.
        baseColorId = Material.PropertyId(baseColorReferenceTag);
        emissionColorId = Material.PropertyId(emissionColorReferenceTag);
        base.Initialize(skinSetter);
    }

    /// <summary>The material the colours go into, or none.</summary>
    protected abstract Material? MaterialOf(TTarget target);

    protected override void SetSkinInternal(Skin skin)
    {
        bool setBase = ValidateSet(baseColorType), setEmission = ValidateSet(emissionColorType);
        if (!setBase && !setEmission) return;
        if ((_Target is { } target ? MaterialOf(target) : null) is not { } material) return;
        if (setBase) material.SetColor(baseColorId, skin.GetColor(baseColorType));
        if (setEmission) material.SetColor(emissionColorId, skin.GetColor(emissionColorType));
    }

    internal override void CompleteTags(ContentIssues issues, string field)
    {
        Complete(ref baseColorType, issues, field, nameof(baseColorType));
        Complete(ref emissionColorType, issues, field, nameof(emissionColorType));
    }
}
