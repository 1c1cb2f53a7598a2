using Engine.Content;

namespace Engine.Rendering;

/// <summary>Draws a <see cref="Mesh"/> at its object's transform with the materials of its slots (one per mesh, for our meshes).</summary>
public sealed class MeshRenderer : Renderer
{
    [Authored] private Mesh? _mesh;
    [Authored] private bool _castShadows = true;
    [Authored] private bool _blobShadow;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>Whether the mesh darkens what lies below it in the light's shadow pass.</summary>
    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    /// <summary>Draws a soft round shadow on the ground below the object instead of (or besides) a cast one; cheap, for characters.</summary>
    public bool BlobShadow
    {
        get => _blobShadow;
        set => _blobShadow = value;
    }

    /// <summary>The mesh's bounds through the object's transform; a point at the object when there is no mesh.</summary>
    public override Bounds WorldBounds => MeshWorldBounds(_mesh);
}
