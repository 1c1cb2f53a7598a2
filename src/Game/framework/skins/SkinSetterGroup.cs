using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>A set of skin setters switched together (a control bound in content calls <see cref="Toggle"/>).</summary>
public abstract class SkinSetterGroup : Behaviour
{
    [Authored] protected SkinSetter[] targetsSkinSetters = Array.Empty<SkinSetter>();

    public IReadOnlyList<SkinSetter> TargetsSkinSetters => targetsSkinSetters;

    /// <summary>Takes every setter on this object and below it, inactive ones included.</summary>
    public void Initialize()
    {
        targetsSkinSetters = SceneObject.GetComponentsBelow<SkinSetter>(includeInactive: true).ToArray();
    }

    public abstract void Toggle();
}
