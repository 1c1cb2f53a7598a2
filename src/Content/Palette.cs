using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Content;

/// <summary>
/// The shared materials content files name as <c>{"resource": "materials/Name"}</c>: a bright, saturated
/// low-poly palette. Renderers that change a colour at run time get their own copy, so these stay as made.
/// </summary>
public static class Palette
{
    public const string Prefix = "materials/";

    private static readonly (string Name, string Shader, Color Color, Color Emission, float Opacity)[] Table =
    {
        ("Ground", ShaderNames.Lit, Hex(0x7FCB6A), Color.Black, 1f),
        ("GroundDark", ShaderNames.Lit, Hex(0x5BAE57), Color.Black, 1f),
        ("Sand", ShaderNames.Lit, Hex(0xF2D49B), Color.Black, 1f),
        ("Stone", ShaderNames.Lit, Hex(0xB7BCC8), Color.Black, 1f),
        ("Rock", ShaderNames.Lit, Hex(0x8E94A3), Color.Black, 1f),
        ("Wood", ShaderNames.Lit, Hex(0xC98B55), Color.Black, 1f),
        ("Leaves", ShaderNames.Lit, Hex(0x3FA34D), Color.Black, 1f),
        // Grass tufts: hundreds of blades an arena, so the skins colour these two materials themselves
        // (one setter each in the main scene) rather than giving every blade its own copy.
        ("Grass", ShaderNames.Lit, Hex(0x3FA34D), Color.Black, 1f),
        ("DryGrass", ShaderNames.Lit, Hex(0xC98B55), Color.Black, 1f),
        ("Crate", ShaderNames.Lit, Hex(0xE8A33D), Color.Black, 1f),
        ("Wall", ShaderNames.Lit, Hex(0xEDE4D3), Color.Black, 1f),
        // Blood: droplets, the decal on the ground (faded through its opacity) and the piece left on a body.
        ("Blood", ShaderNames.Lit, Hex(0xA50E1A), Color.Black, 1f),
        ("BloodDecal", ShaderNames.Lit, Hex(0x80101A), Color.Black, 1f),
        ("BloodBlob", ShaderNames.Lit, Hex(0x6A0812), Color.Black, 1f),
        // What a killed enemy wears while it falls and sinks: a flat ash grey, so the dead never read as a threat.
        ("Corpse", ShaderNames.Lit, Hex(0x5C5866), Color.Black, 1f),
        ("Coral", ShaderNames.Lit, Hex(0xFF6F61), Color.Black, 1f),
        ("Sky", ShaderNames.Lit, Hex(0x5DADEC), Color.Black, 1f),
        ("Violet", ShaderNames.Lit, Hex(0x9B6BDF), Color.Black, 1f),
        ("Sun", ShaderNames.Lit, Hex(0xFFD23F), Hex(0x6B5200), 1f),
        ("Glow", ShaderNames.Lit, Hex(0x6FFFE9), Hex(0x2FB5A6), 1f),
        ("Ghost", ShaderNames.Lit, Hex(0xFFFFFF), Color.Black, 0.45f),
        ("Spark", ShaderNames.Particles, Hex(0xFFE08A), Color.Black, 1f),
        ("Smoke", ShaderNames.Particles, Hex(0xDDDDDD), Color.Black, 1f),
    };

    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var entry in Table) yield return entry.Name;
        }
    }

    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (name, shader, color, emission, opacity) in Table)
        {
            var material = new Material(shader) { Name = name, Color = color };
            if (emission != Color.Black) material.SetColor(ShaderProperties.EmissionColor, emission);
            if (opacity < 1f) material.SetFloat(ShaderProperties.Opacity, opacity);
            resources.Register(Prefix + name, material);
        }
    }

    private static Color Hex(int rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
