using Engine.Content;
using Zestra.Core;

/// <summary>
/// One kind of target a <see cref="SkinSetter"/> colours. The setter owns its modules; concrete modules
/// derive from <see cref="SkinSetterModule{TTarget}"/>.
/// </summary>
public abstract class SkinSetterModuleBase : ISkinSetterValidatable
{
    private SkinSetter? skinSetter;

    public SkinSetter? SkinSetter => skinSetter;

    public virtual void Initialize(SkinSetter skinSetter)
    {
        this.skinSetter = skinSetter;
    }

    internal virtual void StartModule() => throw new NotImplementedException($"{GetType().Name} does not start.");

    internal virtual void Dispose() => throw new NotImplementedException($"{GetType().Name} does not stop.");

    public virtual bool ValidateSet(SkinTag skinTag) => throw new NotImplementedException($"{GetType().Name} does not check tags.");

    public virtual void SetSkin(Skin skin)
    {
    }

    /// <summary>Fills in the ids of the tags a content file names by name only.</summary>
    internal virtual void CompleteTags(ContentIssues issues, string field)
    {
    }
}
