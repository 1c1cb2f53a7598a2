using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Colours the scene's fog from a skin gradient, read at 1 − <see cref="fogColorGradientRelativeHeight"/>.
/// The fog is the scene environment's on the same object when there is one (so the colour stays while
/// that environment is shown), otherwise the world's. <see cref="ChangeSkin"/> runs when called; with
/// <see cref="FollowSkins"/> set it also follows the skins manager's blend while the component is active.
/// </summary>
public class SkinColorSetterFogBehaviour : Behaviour, IValidatedContent
{
    [Authored] public SkinTag FogCT = SkinTag.NotSetGradient;
    [Authored] public float fogColorGradientRelativeHeight = 0.5f;
    [Authored] public bool FollowSkins;

    private SkinsManager? _followed;
    private readonly Action<Skin> _onSkin;

    public SkinColorSetterFogBehaviour()
    {
        _onSkin = ChangeSkin;
    }

    public void ChangeSkin(Skin skin)
    {
        if (skin is null || !IsAttached) return;
        var color = skin.GetGradient(FogCT).Evaluate(1f - fogColorGradientRelativeHeight);
        if (GetComponent<SceneEnvironment>() is { } environment) environment.FogColor = color;
        else World.Render.FogColor = color;
    }

    public void Validate(ContentIssues issues) => SkinTag.Complete(ref FogCT, issues, nameof(FogCT));

    protected override void OnCreated()
    {
        if (GetComponent<SceneEnvironment>() is { } environment) environment.Fog = true;
        else World.Render.FogEnabled = true;
    }

    protected override void OnActivated()
    {
        if (!FollowSkins || SkinsManager.Instance is not { } manager) return;
        _followed = manager;
        manager.OnLerpingSkinChange += _onSkin;
        if ((manager.IsBlending ? manager.LerpingSkin : manager.ActiveSkin) is { } shown) ChangeSkin(shown);
    }

    protected override void OnDeactivated()
    {
        if (_followed is not null) _followed.OnLerpingSkinChange -= _onSkin;
        _followed = null;
    }
}
