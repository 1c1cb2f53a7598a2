using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Our own render batch for everything drawn as quads (particles, trails, sprites, blob shadows, UI).
/// Quads sharing a texture go out in one draw; the batch is flushed only here, so every draw it makes is
/// counted. All GPU state changes that affect queued quads (shader, blending, depth, culling) must go
/// through <see cref="Flush"/> first.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads the batch holds before it must be flushed.</summary>
    public const int Capacity = 32768;

    // The batch tracks at most this many texture runs before flushing by itself.
    private const int MaxRuns = 256;
    private const int NormalAttributeLocation = 2;

    private readonly RenderStats _stats;
    private RenderBatch* _batch;
    private int _vertices;
    private uint _texture;

    public QuadBatch(RenderStats stats)
    {
        _stats = stats;
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        // A batch binds only the attributes the current shader has; pretend the default one takes normals,
        // as the library does for its own batch, so our UI shader can read them.
        int* locations = Rlgl.GetShaderLocsDefault();
        int slot = (int)ShaderLocationIndex.VertexNormal;
        int saved = locations[slot];
        locations[slot] = NormalAttributeLocation;
        *_batch = Rlgl.LoadRenderBatch(1, Capacity);
        locations[slot] = saved;
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Texture of the quads that follow (0 for the library's white texel).</summary>
    public void SetTexture(uint texture)
    {
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();
        _texture = texture;
        // Compare with the run the batch really has open: the library also flushes by itself (a change of
        // shader, the end of a frame), which puts the run back on the white texel whatever we set last.
        if (_batch->Draws[_batch->DrawCounter - 1].TextureId == texture) return;
        if (_batch->DrawCounter >= MaxRuns - 1) Flush();
        Rlgl.SetTexture(texture);
    }

    /// <summary>Makes room for <paramref name="quads"/> more quads, flushing when the batch would overflow.</summary>
    public void Reserve(int quads)
    {
        if (_vertices + quads * 4 >= Capacity * 4 - 8) Flush();
    }

    /// <summary>Parameters for the UI shader (see <see cref="Shaders.UIVertex"/>) of the vertices that follow.</summary>
    public static void SetParams(float a, float b) => Rlgl.Normal3f(a, b, 1f);

    /// <summary>One quad; corners in order around it, colour per corner.</summary>
    public void Quad(
        Vector3 p0, Vector2 t0, Color c0,
        Vector3 p1, Vector2 t1, Color c1,
        Vector3 p2, Vector2 t2, Color c2,
        Vector3 p3, Vector2 t3, Color c3)
    {
        Reserve(1);
        Vertex(p0, t0, c0);
        Vertex(p1, t1, c1);
        Vertex(p2, t2, c2);
        Vertex(p3, t3, c3);
        _stats.Quads++;
    }

    /// <summary>One quad of a single colour.</summary>
    public void Quad(Vector3 p0, Vector2 t0, Vector3 p1, Vector2 t1, Vector3 p2, Vector2 t2, Vector3 p3, Vector2 t3, Color color)
    {
        Reserve(1);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(t0.X, t0.Y);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(t1.X, t1.Y);
        Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(t2.X, t2.Y);
        Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(t3.X, t3.Y);
        Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        _vertices += 4;
        _stats.Quads++;
    }

    private void Vertex(Vector3 p, Vector2 t, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        _vertices++;
    }

    /// <summary>Draws what is queued and counts its draws.</summary>
    public void Flush()
    {
        var batch = _batch;
        if (_vertices > 0)
        {
            for (int i = 0; i < batch->DrawCounter; i++)
                if (batch->Draws[i].VertexCount > 0) _stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        _vertices = 0;
        // A flush resets the runs to the white texel; carry on with the texture in use.
        uint texture = _texture;
        _texture = 0;
        if (texture != 0) SetTexture(texture);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
