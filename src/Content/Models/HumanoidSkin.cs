using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;
using Zestra.Platform;

namespace Content.Models;

/// <summary>
/// Themes a character built by <see cref="HumanoidModel"/>: once the rig is built, the model's body
/// (shirt) and accent (headwear, shoes) materials each get a skin setter whose material module follows
/// the tag given here, so the whole character changes with the skin in two writes however many parts
/// it has. The setters sit on two children of the model ("Skin Body", "Skin Accent") made with the rig.
/// A tag left unset keeps the look's own colour.
/// </summary>
public sealed class HumanoidSkin : Behaviour, IRigConsumer, IValidatedContent
{
    public const string BodySetterName = "Skin Body";
    public const string AccentSetterName = "Skin Accent";

    [Authored] private SkinTag _bodyColorType = SkinTag.NotSetColor;
    [Authored] private SkinTag _accentColorType = SkinTag.NotSetColor;

    /// <summary>Whether the character follows the blend (true) or switches with the active skin.</summary>
    [Authored] private bool _lerp = false;

    public SkinTag BodyColorType => _bodyColorType;
    public SkinTag AccentColorType => _accentColorType;

    public void OnRigBuilt(Transform model, Transform? ragdollParentBone)
    {
        // A clone of a built model brings its setters along.
        if (model.Find(BodySetterName) is not null) return;
        Theme(model, BodySetterName, "Humanoid Body", _bodyColorType);
        Theme(model, AccentSetterName, "Humanoid Accent", _accentColorType);
    }

    public void Validate(ContentIssues issues)
    {
        SkinTag.Complete(ref _bodyColorType, issues, nameof(_bodyColorType));
        SkinTag.Complete(ref _accentColorType, issues, nameof(_accentColorType));
    }

    private void Theme(Transform model, string name, string materialName, SkinTag tag)
    {
        if (tag == SkinTag.NotSet || FindMaterial(model, materialName) is not { } material) return;
        var holder = World.CreateObject(name, model);
        holder.SetActive(false);
        var setter = holder.AddComponent<SkinSetter>();
        var module = setter.SkinSetterModuleMaterial!;
        module.SetTarget(material);
        module.ChangeType = _lerp ? SkinSetterModule<Material>.SkinChangeType.Lerp : SkinSetterModule<Material>.SkinChangeType.Normal;
        module.BaseColorType = tag;
        holder.SetActive(true);
    }

    private static Material? FindMaterial(Transform model, string name)
    {
        foreach (var renderer in model.SceneObject.GetComponentsBelow<Renderer>(includeInactive: true))
            if (renderer.SharedMaterial is { } material && material.Name == name) return material;
        return null;
    }
}
