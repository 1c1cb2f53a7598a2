namespace Desktop.Rendering;

/// <summary>What the renderer did in the last frame it drew.</summary>
public sealed class RenderStats
{
    /// <summary>GPU draw submissions: one per mesh drawn alone, per character and per instanced batch, plus one per texture run of each quad batch flushed.</summary>
    public int DrawCalls { get; internal set; }

    public int MeshesDrawn { get; internal set; }
    public int MeshesCulled { get; internal set; }
    public int Particles { get; internal set; }
    public int UIItems { get; internal set; }

    /// <summary>Quads (particles, trail segments, sprites, shadows, glyphs, UI pieces) sent through the batches.</summary>
    public int Quads { get; internal set; }

    internal void Reset()
    {
        DrawCalls = 0;
        MeshesDrawn = 0;
        MeshesCulled = 0;
        Particles = 0;
        UIItems = 0;
        Quads = 0;
    }
}
