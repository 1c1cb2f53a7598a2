using Engine.Content;

namespace Zestra.Core;

/// <summary>Switches the colour tag of every graphic in the group between two tags.</summary>
public class SkinSetterGroupGraphic : SkinSetterGroup, IValidatedContent
{
    [Authored] private SkinTag skinColorTypeOne = SkinTag.NotSetColor;
    [Authored] private SkinTag skinColorTypeTwo = SkinTag.NotSetColor;

    public SkinTag SkinColorTypeOne
    {
        get => skinColorTypeOne;
        set => skinColorTypeOne = value;
    }

    public SkinTag SkinColorTypeTwo
    {
        get => skinColorTypeTwo;
        set => skinColorTypeTwo = value;
    }

    /// <summary>Each graphic takes the first tag when it shows the second, else the second.</summary>
    public override void Toggle()
    {
        for (int i = 0; i < targetsSkinSetters.Length; i++)
        {
            if (targetsSkinSetters[i] is not { } setter) continue;
            var module = setter.GetModuleSafe<SkinSetterModuleGraphic>();
            module.ColorType = module.ColorType == skinColorTypeTwo ? skinColorTypeOne : skinColorTypeTwo;
        }
    }

    public void Validate(ContentIssues issues)
    {
        SkinTag.Complete(ref skinColorTypeOne, issues, nameof(skinColorTypeOne));
        SkinTag.Complete(ref skinColorTypeTwo, issues, nameof(skinColorTypeTwo));
    }
}
