using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Meshes with lit materials in one draw per mesh: each visible renderer adds an instance (its matrices,
/// colour, emission and opacity) to its mesh's batch, and the batches are drawn once the camera's meshes
/// are gathered. Batches are made afresh every frame from what the renderers hold then, so a renderer
/// whose material, colour or opacity changes (a skin blend, an occluder fading) shows the change at once
/// and never needs taking out of a batch; one faded below opaque moves from the plain half of its batch
/// to the full one. Culling stays per renderer. Opaque meshes are depth tested and translucent ones
/// dithered, so drawing them after the other meshes changes no pixel but those where depths tie.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int GlFloat = 0x1406;
    private const int BatchStaleFrames = 600;
    private const int InstanceAttributeCount = 8;

    private const int SpareBatches = 64;

    private readonly Dictionary<EngineMesh, MeshBatch> _batches = new(256, ReferenceEqualityComparer.Instance);
    // Batches of meshes no longer drawn, kept for the next meshes (a pick-up's, a prop's coming back).
    private readonly Stack<MeshBatch> _spareBatches = new(SpareBatches);
    private readonly List<MeshBatch> _filledBatches = new(64);
    private readonly LitProgram _instancedLit;
    private readonly LitProgram _instancedPlain;
    // Instances as they arrive with the half of the batch each goes to (batch index × 2, plus 1 for the
    // full program), then sorted by batch. Sized for every registered renderer, from the first at room
    // for a busy level (its props, grass and a wave of enemies), so they grow only when the registry
    // reaches a count none before it did.
    private const int LeastInstanceRoom = 4096;
    private Instance[] _arrived = new Instance[LeastInstanceRoom];
    private int[] _arrivedSlots = new int[LeastInstanceRoom];
    private Instance[] _sorted = new Instance[LeastInstanceRoom];
    private int[] _slotCursors = new int[128];
    private int _arrivedCount;
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private int _batchFrame;

    /// <summary>Makes room for an instance of every renderer the registry holds.</summary>
    private void ReserveInstances(RenderRegistry registry)
    {
        int most = registry.MeshRenderers.Length + registry.SkinnedMeshRenderers.Length;
        if (_arrived.Length >= most) return;
        int size = Math.Max(most * 2, LeastInstanceRoom);
        _arrived = new Instance[size];
        _arrivedSlots = new int[size];
        _sorted = new Instance[size];
    }

    private void AddInstance(Renderer renderer, EngineMesh mesh, Raylib_cs.Mesh gpu, bool plain)
    {
        if (!_batches.TryGetValue(mesh, out var batch))
        {
            batch = _spareBatches.Count > 0 ? _spareBatches.Pop() : new MeshBatch();
            _batches[mesh] = batch;
        }
        if (batch.Index < 0)
        {
            batch.Index = _filledBatches.Count;
            _filledBatches.Add(batch);
        }
        batch.Gpu = gpu;
        batch.LastUsed = _batchFrame;
        if (plain) batch.PlainCount++;
        else batch.FullCount++;

        var m = renderer.Transform.LocalToWorld;
        // The normal matrix is the inverse transpose of the model matrix, which in our row form is the plain inverse.
        var n = Matrix4x4.Invert(m, out var inverse) ? inverse : m;
        int at = _arrivedCount++;
        _arrivedSlots[at] = batch.Index * 2 + (plain ? 0 : 1);
        ref var instance = ref _arrived[at];
        // Our row-vector matrix's rows are the GPU's columns; the normal matrix's columns are the inverse's columns.
        instance.Row0 = new Vector4(m.M11, m.M12, m.M13, m.M41);
        instance.Row1 = new Vector4(m.M21, m.M22, m.M23, m.M42);
        instance.Row2 = new Vector4(m.M31, m.M32, m.M33, m.M43);
        instance.Normal0 = new Vector3(n.M11, n.M21, n.M31);
        instance.Normal1 = new Vector3(n.M12, n.M22, n.M32);
        instance.Normal2 = new Vector3(n.M13, n.M23, n.M33);
        instance.Color = _material[Shaders.MaterialBase];
        instance.Emission = _material[Shaders.MaterialEmission];
    }

    /// <summary>Draws the batches filled since the last call, the opaque halves first, and empties them.</summary>
    private void DrawBatches()
    {
        int count = _arrivedCount;
        if (count == 0) return;
        if (_slotCursors.Length < _filledBatches.Count * 2) _slotCursors = new int[_filledBatches.Count * 4];
        int offset = 0;
        for (int i = 0; i < _filledBatches.Count; i++)
        {
            var batch = _filledBatches[i];
            batch.PlainOffset = _slotCursors[i * 2] = offset;
            offset += batch.PlainCount;
            batch.FullOffset = _slotCursors[i * 2 + 1] = offset;
            offset += batch.FullCount;
        }
        for (int k = 0; k < count; k++) _sorted[_slotCursors[_arrivedSlots[k]]++] = _arrived[k];

        EnsureInstanceBuffer(count);
        fixed (Instance* sorted = _sorted) Rlgl.UpdateVertexBuffer(_instanceBuffer, sorted, count * sizeof(Instance), 0);
        foreach (var batch in _filledBatches) DrawInstances(_instancedPlain, batch.Gpu, batch.PlainOffset, batch.PlainCount);
        foreach (var batch in _filledBatches)
        {
            DrawInstances(_instancedLit, batch.Gpu, batch.FullOffset, batch.FullCount);
            batch.PlainCount = batch.FullCount = 0;
            batch.Index = -1;
        }
        _filledBatches.Clear();
        _arrivedCount = 0;
    }

    private void DrawInstances(LitProgram program, Raylib_cs.Mesh gpu, int first, int count)
    {
        if (count == 0) return;
        Use(program);
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        int stride = sizeof(Instance);
        int offset = first * stride;
        Attribute(0, 4, stride, offset);
        Attribute(1, 4, stride, offset + 16);
        Attribute(2, 4, stride, offset + 32);
        Attribute(3, 3, stride, offset + 48);
        Attribute(4, 3, stride, offset + 60);
        Attribute(5, 3, stride, offset + 72);
        Attribute(6, 4, stride, offset + 84);
        Attribute(7, 4, stride, offset + 100);
        Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
        // The mesh's vertex array is drawn one by one too: leave it as it was.
        for (uint i = 0; i < InstanceAttributeCount; i++) Rlgl.DisableVertexAttribute(Shaders.InstanceAttributes + i);
        Rlgl.DisableVertexBuffer();
        _stats.MeshesDrawn += count;
        _stats.DrawCalls++;
    }

    private static void Attribute(uint index, int size, int stride, int offset)
    {
        uint location = Shaders.InstanceAttributes + index;
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private void EnsureInstanceBuffer(int instances)
    {
        if (instances <= _instanceCapacity) return;
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceCapacity = Math.Max(instances * 2, 256);
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Instance), true);
    }

    /// <summary>Counts a frame; now and then lets go of the batches of meshes no longer drawn.</summary>
    private void EndBatchFrame()
    {
        _batchFrame++;
        if (_batchFrame % BatchStaleFrames != 0) return;
        // Removing while enumerating is allowed for a dictionary, and needs no list of what to remove.
        foreach (var (mesh, batch) in _batches)
        {
            if (_batchFrame - batch.LastUsed <= BatchStaleFrames) continue;
            _batches.Remove(mesh);
            batch.Gpu = default;
            if (_spareBatches.Count < SpareBatches) _spareBatches.Push(batch);
        }
    }

    private void DisposeBatches()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        _instanceCapacity = 0;
        _batches.Clear();
    }

    /// <summary>One instance's values as the instanced shaders read them (see <see cref="Shaders.InstancedLitVertex"/>).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 Row0, Row1, Row2;
        public Vector3 Normal0, Normal1, Normal2;
        public Vector4 Color, Emission;
    }

    /// <summary>One mesh's batch: where it stands among this camera's batches (−1 when empty), and its instances for the plain program (opaque, out of the fog) and the full one.</summary>
    private sealed class MeshBatch
    {
        public int Index = -1;
        public int PlainCount, FullCount, PlainOffset, FullOffset, LastUsed;
        public Raylib_cs.Mesh Gpu;
    }
}
