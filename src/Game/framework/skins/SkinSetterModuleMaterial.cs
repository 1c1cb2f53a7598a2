using Engine.Rendering;

/// <summary>
/// Colours a material asset itself, so every renderer that shares it changes at once ("_BaseColor" and
/// "_EmissionColor" unless the reference texts say otherwise).
/// </summary>
public class SkinSetterModuleMaterial : SkinSetterModuleColors<Material>
{
    /// <summary>A material is an asset, not a component: its target is only ever the one set.</summary>
    public override void RetrieveTarget()
    {
    }

    protected override Material? MaterialOf(Material target) => target;
}
