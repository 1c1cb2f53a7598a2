using Engine.Rendering;

/// <summary>
/// Colours a renderer's own copy of its material (made at the first write), so the object changes alone
/// ("_BaseColor" and "_EmissionColor" unless the reference texts say otherwise).
/// </summary>
public class SkinSetterModuleRenderer : SkinSetterModuleColors<Renderer>
{
    protected override Material? MaterialOf(Renderer target) => target.Material;
}
