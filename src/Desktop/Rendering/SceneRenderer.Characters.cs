using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Transform = Engine.Scenes.Transform;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Characters in one draw each: skinned mesh renderers that share a root bone are one character. Their
/// meshes are merged once per set of parts (<see cref="CharacterMeshes"/>); each frame a character sends
/// its parts' matrices and colours as one uniform array and draws once, so the draw calls grow with the
/// characters, not with their parts. A character with a part the character shaders cannot draw as its
/// own draw would (a gradient or unlit material, more than <see cref="Shaders.CharacterParts"/> parts,
/// too many vertices) is drawn part by part as before.
/// <para>The characters are gathered afresh every frame into arrays sized by the registry, so an enemy
/// shown for the first time (or again, from a pool) costs nothing that is kept for it. A character's
/// parts are put in the order of their meshes, not the registry's order of the moment: the registry
/// reorders when any renderer leaves it, and a new order would merge and upload the same character
/// again. Parts with the same mesh may swap places, which leaves the merged mesh as it was.</para>
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int LeastCharacterRoom = 4096;

    private readonly CharacterMeshes _characterMeshes = new();
    // This frame's characters by root bone, in the order their first part came: cleared every frame,
    // its room made with the arrays below, so adding a character never grows it.
    private readonly Dictionary<Transform, int> _characterOf = new(LeastCharacterRoom, ReferenceEqualityComparer.Instance);
    // The parts as they came and whose they are; then each character's parts in one run of _parts.
    private SkinnedMeshRenderer[] _arrivedParts = new SkinnedMeshRenderer[LeastCharacterRoom];
    private int[] _arrivedCharacter = new int[LeastCharacterRoom];
    private SkinnedMeshRenderer[] _parts = new SkinnedMeshRenderer[LeastCharacterRoom];
    private int[] _partKeys = new int[LeastCharacterRoom];
    private int[] _partStarts = new int[LeastCharacterRoom];
    private int[] _partCounts = new int[LeastCharacterRoom];
    private readonly EngineMesh[] _partMeshes = new EngineMesh[Shaders.CharacterParts];
    private readonly Vector4[] _partValues = new Vector4[Shaders.CharacterParts * Shaders.CharacterPartSlots];

    private void DrawSkinned(RenderRegistry registry, int mask)
    {
        var renderers = registry.SkinnedMeshRenderers;
        ReserveCharacters(renderers.Length);
        int arrived = 0;
        foreach (var renderer in renderers)
        {
            if (renderer.Mesh is not { } mesh) continue;
            if (renderer.RootBone is not { } root)
            {
                if (Visible(renderer, mask)) DrawMesh(renderer, mesh);
                continue;
            }
            if (!_characterOf.TryGetValue(root, out int character))
            {
                character = _characterOf.Count;
                _characterOf[root] = character;
                _partCounts[character] = 0;
            }
            _partCounts[character]++;
            _arrivedParts[arrived] = renderer;
            _arrivedCharacter[arrived++] = character;
        }
        int characters = _characterOf.Count;
        _characterOf.Clear();
        if (characters == 0) return;

        int start = 0;
        for (int c = 0; c < characters; c++)
        {
            _partStarts[c] = start;
            start += _partCounts[c];
            _partCounts[c] = 0;
        }
        for (int i = 0; i < arrived; i++)
        {
            int c = _arrivedCharacter[i];
            InsertPart(_partStarts[c], _partCounts[c]++, _arrivedParts[i]);
            _arrivedParts[i] = null!;
        }
        for (int c = 0; c < characters; c++) DrawCharacter(_partStarts[c], _partCounts[c], mask);
        Array.Clear(_parts, 0, arrived);
    }

    /// <summary>Room for as many parts and characters as the registry holds skinned renderers (a character has one at least).</summary>
    private void ReserveCharacters(int renderers)
    {
        if (_arrivedParts.Length >= renderers) return;
        int size = Math.Max(renderers * 2, LeastCharacterRoom);
        _arrivedParts = new SkinnedMeshRenderer[size];
        _arrivedCharacter = new int[size];
        _parts = new SkinnedMeshRenderer[size];
        _partKeys = new int[size];
        _partStarts = new int[size];
        _partCounts = new int[size];
        _characterOf.EnsureCapacity(size);
    }

    /// <summary>Puts <paramref name="part"/> among the <paramref name="count"/> parts of its character's run so far, after every part whose mesh sorts before or with its own.</summary>
    private void InsertPart(int start, int count, SkinnedMeshRenderer part)
    {
        var mesh = part.Mesh!;
        int key = RuntimeHelpers.GetHashCode(mesh);
        int at = start + count;
        while (at > start && ComesAfter(_partKeys[at - 1], _parts[at - 1].Mesh!, key, mesh))
        {
            _parts[at] = _parts[at - 1];
            _partKeys[at] = _partKeys[at - 1];
            at--;
        }
        _parts[at] = part;
        _partKeys[at] = key;
    }

    /// <summary>An order of meshes that stays while they live: by identity hash, then (for the rare equal hashes) name, then size.</summary>
    private static bool ComesAfter(int key, EngineMesh mesh, int otherKey, EngineMesh other)
    {
        if (key != otherKey) return key > otherKey;
        if (ReferenceEquals(mesh, other)) return false;
        int order = string.CompareOrdinal(mesh.Name, other.Name);
        return order != 0 ? order > 0 : mesh.VertexCount > other.VertexCount;
    }

    private void DrawCharacter(int start, int count, int mask)
    {
        var parts = _parts.AsSpan(start, count);
        bool drawable = count <= Shaders.CharacterParts;
        var bounds = default(Bounds);
        bool any = false;
        for (int i = 0; i < count && drawable; i++)
        {
            var part = parts[i];
            var mesh = part.Mesh!;
            _partMeshes[i] = mesh;
            drawable = mesh.VertexCount > 0 && !_badMeshes.Contains(mesh) && IsLitMaterial(part.GetDrawnMaterial(0));
            if (!drawable) break;
            if ((mask & (1 << (part.SceneObject.Layer & 31))) == 0) continue;
            var b = part.WorldBounds;
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
        }
        Raylib_cs.Mesh gpu = default;
        if (drawable && !_characterMeshes.TryGet(_partMeshes, count, out gpu)) drawable = false;
        Array.Clear(_partMeshes, 0, Math.Min(count, _partMeshes.Length));
        if (!drawable)
        {
            for (int i = 0; i < count; i++)
            {
                if (Visible(parts[i], mask)) DrawMesh(parts[i], parts[i].Mesh!);
            }
            return;
        }
        if (!any) return;
        if (!Frustum.TestBounds(_planes, bounds))
        {
            _stats.MeshesCulled += count;
            return;
        }

        bool plain = !ReachedByFog(bounds);
        int slot = 0;
        for (int i = 0; i < count; i++, slot += Shaders.CharacterPartSlots)
        {
            var part = parts[i];
            if ((mask & (1 << (part.SceneObject.Layer & 31))) == 0)
            {
                // Collapsed to a point: its triangles cover nothing.
                for (int k = 0; k < Shaders.CharacterPartSlots; k++) _partValues[slot + k] = Vector4.Zero;
                continue;
            }
            var m = part.Transform.LocalToWorld;
            // Our row-vector matrix's rows are the GPU's columns; the scale of each axis is its row's length.
            var x = new Vector3(m.M11, m.M12, m.M13);
            var y = new Vector3(m.M21, m.M22, m.M23);
            var z = new Vector3(m.M31, m.M32, m.M33);
            _partValues[slot] = new Vector4(x, InverseSquare(x));
            _partValues[slot + 1] = new Vector4(y, InverseSquare(y));
            _partValues[slot + 2] = new Vector4(z, InverseSquare(z));
            _partValues[slot + 3] = new Vector4(new Vector3(m.M41, m.M42, m.M43), 1f);
            var material = part.GetDrawnMaterial(0);
            var color = MaterialColor(material);
            float opacity = material?.GetFloat(ShaderProperties.Opacity, 1f) ?? 1f;
            var emission = material is not null && material.TryGetColor(ShaderProperties.EmissionColor, out var e) ? Rgb(e) : Vector3.Zero;
            _partValues[slot + 4] = color.ToVector4();
            _partValues[slot + 5] = new Vector4(emission, opacity);
            plain &= opacity * color.A >= Shaders.OpaqueAlpha;
        }

        var program = plain ? _characterPlain : _characterLit;
        Use(program);
        fixed (Vector4* values = _partValues) Rlgl.SetUniform(program.Parts, values, (int)ShaderUniformDataType.Vec4, count * Shaders.CharacterPartSlots);
        Rlgl.EnableVertexArray(gpu.VaoId);
        NativeRlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        _stats.MeshesDrawn += count;
        _stats.DrawCalls++;
    }

    /// <summary>Lit materials (the default shader) are what the character and instanced shaders draw.</summary>
    private static bool IsLitMaterial(EngineMaterial? material) => material is null || material.ShaderName == ShaderNames.Lit;

    private static float InverseSquare(Vector3 axis)
    {
        float square = axis.LengthSquared();
        return square > 1e-12f ? 1f / square : 0f;
    }
}
