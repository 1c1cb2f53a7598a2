/*
 * Writes one skin colour into a camera's background each time the base module passes a skin on: at
 * start, on a skin event or after the tag is reassigned.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Zestra.Core;

/// <summary>Paints a camera's background.</summary>
public class SkinSetterModuleCamera : SkinSetterModule<Camera>
{
    [Authored] private SkinTag backgroundColorType = SkinTag.NotSetColor;

    public SkinTag BackgroundColorType
    {
        get => backgroundColorType;
        set => Assign(ref backgroundColorType, value);
    }

    protected override void SetSkinInternal(Skin skin)
    {
        // NotSetColor has the same id as NotSet, so an unset tag leaves the background untouched.
        if (_Target is not { } target || !ValidateSet(backgroundColorType)) return;
        target.Background = skin.GetColor(backgroundColorType);
    }

    internal override void CompleteTags(ContentIssues issues, string field) => Complete(ref backgroundColorType, issues, field, nameof(backgroundColorType));
}
