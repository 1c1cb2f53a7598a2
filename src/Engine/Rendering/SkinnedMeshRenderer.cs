using Engine.Content;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A mesh that belongs to a bone hierarchy. Our characters are rigid primitives, each a
/// <see cref="MeshRenderer"/> on its own bone, so nothing is deformed: this renderer draws its
/// <see cref="Mesh"/> (if any) rigidly at its own transform, and <see cref="Bones"/> and
/// <see cref="RootBone"/> say which hierarchy it belongs to (for bounds, and for code that walks the
/// rig). It is a sibling of <see cref="MeshRenderer"/>, not a kind of it, so a search for mesh renderers
/// does not find it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Authored] private Mesh? _mesh;
    [Authored] private Transform[] _bones = Array.Empty<Transform>();
    [Authored] private Transform? _rootBone;
    [Authored] private bool _castShadows = true;
    [Authored] private bool _blobShadow;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    public Transform[] Bones
    {
        get => _bones;
        set => _bones = value ?? Array.Empty<Transform>();
    }

    public Transform? RootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    public bool BlobShadow
    {
        get => _blobShadow;
        set => _blobShadow = value;
    }

    /// <summary>The mesh's bounds at this transform grown to hold every bone's position.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var bounds = MeshWorldBounds(_mesh);
            if (_rootBone is not null) bounds = bounds.Encapsulate(_rootBone.Position);
            foreach (var bone in _bones)
            {
                if (bone is not null) bounds = bounds.Encapsulate(bone.Position);
            }
            return bounds;
        }
    }
}
