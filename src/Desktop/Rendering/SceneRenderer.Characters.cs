using System.Numerics;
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
/// <para>A character's parts keep the order in which the renderer first saw them, not the registry's
/// order of the moment: the registry reorders when any renderer leaves it, and a new order would merge
/// and upload the same character again. Groups of characters gone for a while are kept for the next ones.</para>
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int CharacterGroupStaleFrames = 120;
    private const int SpareCharacterGroups = 64;

    private readonly CharacterMeshes _characterMeshes = new();
    private readonly Dictionary<Transform, CharacterGroup> _characters = new(ReferenceEqualityComparer.Instance);
    private readonly List<CharacterGroup> _drawnCharacters = new();
    // Made at its full size, so keeping a group never grows it.
    private readonly Stack<CharacterGroup> _spareCharacters = new(SpareCharacterGroups);
    // Where each part stands among the parts of its character: the order the renderer first saw it in.
    private readonly Dictionary<SkinnedMeshRenderer, int> _partOrder = new(ReferenceEqualityComparer.Instance);
    private int _nextPartOrder;
    private readonly Vector4[] _partValues = new Vector4[Shaders.CharacterParts * Shaders.CharacterPartSlots];
    private int _characterFrame;

    private void DrawSkinned(RenderRegistry registry, int mask)
    {
        _characterFrame++;
        foreach (var renderer in registry.SkinnedMeshRenderers)
        {
            if (renderer.Mesh is not { } mesh) continue;
            if (renderer.RootBone is not { } root)
            {
                if (Visible(renderer, mask)) DrawMesh(renderer, mesh);
                continue;
            }
            if (!_characters.TryGetValue(root, out var group))
            {
                group = _spareCharacters.Count > 0 ? _spareCharacters.Pop() : new CharacterGroup();
                _characters[root] = group;
            }
            if (group.Frame != _characterFrame)
            {
                group.Frame = _characterFrame;
                group.Parts.Clear();
                group.Keys.Clear();
                _drawnCharacters.Add(group);
            }
            if (!_partOrder.TryGetValue(renderer, out int order))
            {
                order = _nextPartOrder++;
                _partOrder[renderer] = order;
            }
            group.Add(renderer, order);
        }
        for (int i = 0; i < _drawnCharacters.Count; i++) DrawCharacter(_drawnCharacters[i], mask);
        _drawnCharacters.Clear();
        if (_characterFrame % CharacterGroupStaleFrames == 0) ForgetStaleCharacters();
    }

    private void DrawCharacter(CharacterGroup group, int mask)
    {
        var parts = group.Parts;
        int count = parts.Count;
        bool drawable = count <= Shaders.CharacterParts;
        var bounds = default(Bounds);
        bool any = false;
        if (group.Meshes.Length < count) group.Meshes = new EngineMesh[Math.Max(count, Shaders.CharacterParts)];
        for (int i = 0; i < count && drawable; i++)
        {
            var part = parts[i];
            var mesh = part.Mesh!;
            group.Meshes[i] = mesh;
            drawable = mesh.VertexCount > 0 && !_badMeshes.Contains(mesh) && IsLitMaterial(part.GetDrawnMaterial(0));
            if (!drawable) break;
            if ((mask & (1 << (part.SceneObject.Layer & 31))) == 0) continue;
            var b = part.WorldBounds;
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
        }
        Raylib_cs.Mesh gpu = default;
        if (drawable && !_characterMeshes.TryGet(group.Meshes, count, out gpu)) drawable = false;
        Array.Clear(group.Meshes, 0, count);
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

    private void ForgetStaleCharacters()
    {
        // Removing while enumerating is allowed for a dictionary, and needs no list of what to remove.
        foreach (var (root, group) in _characters)
        {
            if (_characterFrame - group.Frame <= CharacterGroupStaleFrames && root.SceneObject.IsAlive) continue;
            _characters.Remove(root);
            group.Parts.Clear();
            group.Keys.Clear();
            if (_spareCharacters.Count < SpareCharacterGroups) _spareCharacters.Push(group);
        }
        foreach (var (part, _) in _partOrder)
            if (!part.SceneObject.IsAlive) _partOrder.Remove(part);
    }

    /// <summary>One character's parts this frame in their first-seen order, and a scratch list of their meshes.</summary>
    private sealed class CharacterGroup
    {
        public readonly List<SkinnedMeshRenderer> Parts = new();
        public readonly List<int> Keys = new();
        public EngineMesh[] Meshes = Array.Empty<EngineMesh>();
        public int Frame;

        /// <summary>Inserts a part after those seen before it (in registry order, mostly at the end).</summary>
        public void Add(SkinnedMeshRenderer part, int key)
        {
            int at = Keys.Count;
            while (at > 0 && Keys[at - 1] > key) at--;
            Keys.Insert(at, key);
            Parts.Insert(at, part);
        }
    }
}
