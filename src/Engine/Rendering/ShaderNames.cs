namespace Engine.Rendering;

/// <summary>The shaders the renderer knows by name.</summary>
public static class ShaderNames
{
    /// <summary>Lit colour with emission, fog, dithered opacity ("_BaseColor", "_EmissionColor", "_Opacity").</summary>
    public const string Lit = "Lit";

    /// <summary>Flat colour without lighting, fogged ("_BaseColor", "_Opacity").</summary>
    public const string Unlit = "Unlit";

    /// <summary>A vertical blend from "_BottomColor" to "_TopColor" over the surface (backdrops, sprites).</summary>
    public const string Gradient = "Shader Graphs/Gradient";

    /// <summary>Camera-facing particles and trails, tinted by "_BaseColor" (or "_TintColor").</summary>
    public const string Particles = "Particles";
}
