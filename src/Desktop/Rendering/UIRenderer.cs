/*
 * Turns a list of UI items into textured quads in a shared QuadBatch, drawn with one shader that
 * reads a texel either as colour or as a distance. Draw sets the GPU state, then for each item
 * BeginItem stores the placement in fields and a method for its kind emits geometry. Shapes are
 * worked out in the item's own frame, with the origin at its centre and y up, and Map alone takes
 * them to the screen. Map reads those fields, so BeginItem must run before any drawing method.
 * Texture and shader parameters are likewise set before the quads that use them.
 */
using System.Numerics;
using Color = Raylib_cs.Color;
using Content;
using Engine.UI;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the UI draw list over the 3D picture: canvas after canvas, item after item. Plain and rounded
/// panels, text, icons and rings all come from the UI atlas, so they share one draw; sprites with their
/// own textures break the run. Images may be filled horizontally, vertically or radially; rounded panels
/// and sliced sprites keep their corners. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private const float Depth = -0.5f;
    /// <summary>
    /// Extra weight as a share of the font's base size: at a base size of 64 the edge moves out by
    /// 2.56 atlas pixels.
    /// </summary>
    private const float BoldEm = 0.04f;
    private const float FeatherPixels = 1f;

    private readonly QuadBatch _batch;
    private readonly RenderStats _stats;
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;
    private readonly UIAtlas _atlas;
    private readonly Log _log;
    private readonly Shader _shader;
    private readonly int _locSpread;
    private readonly Texture2D _atlasTexture;
    /// <summary>
    /// The middle of the white block, far enough from its border that bilinear filtering meets only
    /// full coverage.
    /// </summary>
    private readonly Vector2 _whiteUv;
    /// <summary>
    /// Icon names already warned about, so that a missing icon does not log on every frame.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch space for DrawFan, kept to avoid allocating. A sweep of at most one turn needs six
    /// places: two ends and four corners.
    /// </summary>
    private readonly float[] _breaks = new float[8];

    // The item being drawn: its centre, turn and mirroring, and the screen height (the screen's y runs down).
    private Vector2 _centre;
    private float _cos = 1f, _sin;
    private bool _mirrored;
    private float _screenHeight;

    public UIRenderer(QuadBatch batch, RenderStats stats, TextureLibrary textures, FontLibrary fonts, UIAtlas atlas, Log log)
    {
        _batch = batch;
        _stats = stats;
        _textures = textures;
        _fonts = fonts;
        _atlas = atlas;
        _log = log;
        _shader = SceneRenderer.LoadShader(Shaders.UIVertex, Shaders.UIFragment, "UI");
        // The shader needs the spread to turn stored bytes back into distances; Draw sends it each
        // time.
        _locSpread = Raylib.GetShaderLocation(_shader, "sdfSpread");
        _atlasTexture = Upload(atlas);
        var white = atlas.White;
        _whiteUv = new Vector2((white.X + white.Width * 0.5f) / atlas.Width, (white.Y + white.Height * 0.5f) / atlas.Height);
    }

    public uint AtlasTextureId => _atlasTexture.Id;

    private static Texture2D Upload(UIAtlas atlas)
    {
        // The array is pinned only while raylib uploads it. The image merely borrows these pixels
        // and must not be unloaded.
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(image);
            // Nearly all of the UI samples this texture, so a failed upload stops construction
            // instead of falling back to white.
            if (texture.Id == 0) throw new InvalidOperationException("The UI atlas could not be uploaded to the GPU.");
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>Draws <paramref name="list"/> onto a screen <paramref name="screenHeight"/> pixels high.</summary>
    public void Draw(UIDrawList list, float screenHeight)
    {
        var items = list.AsSpan();
        if (items.Length == 0) return;
        _screenHeight = screenHeight;
        // Quads queued by earlier drawing must go out under their own shader and culling state,
        // before either changes.
        _batch.Flush();
        // Mirrored items and clockwise sweeps turn the winding of their quads round, and culling
        // would hide them.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locSpread, _atlas.Spread, ShaderUniformDataType.Float);
        foreach (ref readonly var item in items)
        {
            BeginItem(item);
            switch (item.Kind)
            {
                case UIDrawKind.Image: DrawImage(item); break;
                case UIDrawKind.Text: DrawText(item); break;
                case UIDrawKind.Ring: DrawRing(item); break;
                // An item of another kind is skipped and not counted.
                default: continue;
            }
            _stats.UIItems++;
        }
        // The last quads are still queued here and need the UI shader, so the flush comes before
        // the state is put back.
        _batch.Flush();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void BeginItem(in UIDrawItem item)
    {
        _centre = item.Center;
        // Item rotation is in degrees, counter-clockwise as seen on the screen.
        float radians = item.Rotation * (MathF.PI / 180f);
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
        _mirrored = item.Mirrored;
    }

    /// <summary>A point of the item's own frame (pixels from its centre, y up) on the screen (y down).</summary>
    private Vector3 Map(float x, float y)
    {
        // Mirroring comes before the turn, so it flips the item's own left and right whatever its
        // rotation. With centre (100, 50), a quarter turn and a screen 600 high, the point (10, 5)
        // lands at x = 100 - 5 = 95 and y = 600 - 60 = 540.
        if (_mirrored) x = -x;
        float sx = _centre.X + x * _cos - y * _sin;
        float sy = _centre.Y + x * _sin + y * _cos;
        return new Vector3(sx, _screenHeight - sy, Depth);
    }

    // ---- images ----

    /// <summary>What an image samples: a texture, the rectangle of it (u, v at the region's bottom left and top right) and how to read it.</summary>
    private struct Source
    {
        public uint Texture;
        public Vector2 Uv0, Uv1;
        /// <summary>
        /// True for distance-field texels, false for plain colour or coverage; DrawImage passes it
        /// on to the shader.
        /// </summary>
        public bool Field;
    }

    private void DrawImage(in UIDrawItem item)
    {
        var color = Coordinates.ToGpu(item.Color);
        float hx = item.Size.X * 0.5f, hy = item.Size.Y * 0.5f;
        var region = new Vector4(-hx, -hy, hx, hy); // x0, y0, x1, y1 in the item's frame
        Source source;
        var sprite = item.Sprite;
        if (sprite is null)
        {
            source = WhiteSource();
            // A radius of half a pixel or less is drawn square, and a radial fill ignores the
            // radius, since DrawRounded can only cut along straight lines.
            if (item.CornerRadius > 0.5f && !IsRadial(item))
            {
                DrawRounded(item, region, color);
                return;
            }
        }
        else if (sprite.Texture == Icons.TextureName)
        {
            // The region grows to the glyph's padded quad, so a fill applied to an icon below is
            // measured over that quad and not over the item's box.
            if (!TryIcon(sprite.Name, ref region, out source)) return;
        }
        else
        {
            // An unknown texture is reported once by the library and drawn plain.
            _textures.TryGet(sprite.Texture, out var texture);
            // At least 1, so an empty size cannot cause a division by zero.
            float w = MathF.Max(1f, texture.Width), h = MathF.Max(1f, texture.Height);
            var rect = sprite.Rect;
            // Sprite rectangles count y from the bottom, texture rows from the top, hence the 1 -
            // v. In a texture 64 high, a rectangle at y 16 with height 16 runs from v 0.75 at its
            // bottom to 0.5 at its top.
            source = new Source
            {
                Texture = texture.Id,
                Uv0 = new Vector2(rect.X / w, 1f - rect.Y / h),
                Uv1 = new Vector2((rect.X + rect.Width) / w, 1f - (rect.Y + rect.Height) / h),
            };
            // The rectangle was meant for another texture and makes no sense on a single white
            // pixel, so every corner samples its middle.
            if (texture.Id == _textures.WhiteTexture.Id) source.Uv0 = source.Uv1 = new Vector2(0.5f, 0.5f);
            if (item.ImageType == ImageType.Sliced && sprite.Border != Vector4.Zero)
            {
                // The border goes in twice: scaled for its size on the screen, and unscaled for
                // its share of the sprite's texels.
                DrawSliced(item, region, source, sprite.Border * item.PixelScale, sprite.Border, rect.Size, color);
                return;
            }
        }

        _batch.SetTexture(source.Texture);
        // The first parameter chooses distance or colour reading; the second, used by text, moves
        // the edge outwards in atlas pixels.
        QuadBatch.SetParams(source.Field ? 1f : 0f, 0f);
        if (IsRadial(item))
        {
            // The returned flag is not needed, because DrawFan itself drops a sweep close to zero.
            item.GetArc(out float start, out float sweep);
            DrawFan(region, source, start, sweep, color);
            return;
        }
        var clip = FillClip(item, region);
        EmitClipped(region, source.Uv0, source.Uv1, clip, color);
    }

    private static bool IsRadial(in UIDrawItem item) =>
        item.ImageType == ImageType.Filled && item.FillMethod == FillMethod.Radial360;

    /// <summary>The part of <paramref name="region"/> a horizontal or vertical fill shows (the whole of it otherwise).</summary>
    private static Vector4 FillClip(in UIDrawItem item, Vector4 region)
    {
        if (!item.GetFillRegion(out var fill)) return region;
        float w = region.Z - region.X, h = region.W - region.Y;
        // The fill is given in fractions of the region. For x from -50 to 50, a fill of width 0.25
        // starting at 0 keeps -50 to -25.
        return new Vector4(region.X + fill.X * w, region.Y + fill.Y * h, region.X + (fill.X + fill.Width) * w, region.Y + (fill.Y + fill.Height) * h);
    }

    private Source WhiteSource() => new() { Texture = _atlasTexture.Id, Uv0 = _whiteUv, Uv1 = _whiteUv };

    /// <summary>An icon centred in the region at the largest size that fits; the region becomes the glyph's quad.</summary>
    private bool TryIcon(string name, ref Vector4 region, out Source source)
    {
        source = default;
        if (!Icons.TryGetCodepoint(name, out int codepoint) || !_atlas.Icons.TryGetGlyph(codepoint, out var glyph) || !glyph.HasQuad)
        {
            if (_reported.Add(name)) _log.Warning($"No icon named '{name}'.");
            return false;
        }
        float spread = _atlas.Spread;
        // The spread margin around a glyph is not visible ink, so fitting goes by the quad without
        // it. A 60 by 70 quad with spread 10 shows 40 by 50; in an 80 by 80 box the scale is
        // min(2, 1.6) = 1.6, and the full quad becomes 96 by 112, its margin reaching beyond the
        // box.
        float visibleW = MathF.Max(1f, glyph.QuadWidth - 2f * spread), visibleH = MathF.Max(1f, glyph.QuadHeight - 2f * spread);
        float w = region.Z - region.X, h = region.W - region.Y;
        float scale = MathF.Min(w / visibleW, h / visibleH);
        float cx = (region.X + region.Z) * 0.5f, cy = (region.Y + region.W) * 0.5f;
        float qx = glyph.QuadWidth * scale * 0.5f, qy = glyph.QuadHeight * scale * 0.5f;
        region = new Vector4(cx - qx, cy - qy, cx + qx, cy + qy);
        var a = glyph.Atlas;
        // Atlas rows run downwards, so the bottom left corner takes the larger v. The casts keep
        // the integer coordinates from dividing to zero.
        source = new Source
        {
            Texture = _atlasTexture.Id,
            Uv0 = new Vector2((float)a.X / _atlas.Width, (float)(a.Y + a.Height) / _atlas.Height),
            Uv1 = new Vector2((float)(a.X + a.Width) / _atlas.Width, (float)a.Y / _atlas.Height),
            Field = true,
        };
        return true;
    }

    /// <summary>The part of a region inside <paramref name="clip"/>, texture coordinates cut to match.</summary>
    private void EmitClipped(Vector4 region, Vector2 uv0, Vector2 uv1, Vector4 clip, Color color)
    {
        float x0 = MathF.Max(region.X, clip.X), y0 = MathF.Max(region.Y, clip.Y);
        float x1 = MathF.Min(region.Z, clip.Z), y1 = MathF.Min(region.W, clip.W);
        // Written as a negated test so that NaN sizes are dropped along with empty ones.
        if (!(x1 > x0 && y1 > y0)) return;
        float w = region.Z - region.X, h = region.W - region.Y;
        // How far along the region each cut lies, applied to the texture coordinates next. A
        // region from 0 to 100 cut at 25 samples only the first quarter of its texture, so a fill
        // reveals the picture without squeezing it.
        float fx0 = w > 0f ? (x0 - region.X) / w : 0f, fx1 = w > 0f ? (x1 - region.X) / w : 1f;
        float fy0 = h > 0f ? (y0 - region.Y) / h : 0f, fy1 = h > 0f ? (y1 - region.Y) / h : 1f;
        float u0 = uv0.X + (uv1.X - uv0.X) * fx0, u1 = uv0.X + (uv1.X - uv0.X) * fx1;
        float v0 = uv0.Y + (uv1.Y - uv0.Y) * fy0, v1 = uv0.Y + (uv1.Y - uv0.Y) * fy1;
        _batch.Quad(
            Map(x0, y0), new Vector2(u0, v0),
            Map(x0, y1), new Vector2(u0, v1),
            Map(x1, y1), new Vector2(u1, v1),
            Map(x1, y0), new Vector2(u1, v0),
            color);
    }

    /// <summary>A plain panel with rounded corners: nine pieces of the atlas disc, cut by a horizontal or vertical fill.</summary>
    private void DrawRounded(in UIDrawItem item, Vector4 region, Color color)
    {
        // The radius cannot exceed half the shorter side: a 100 by 20 panel with radius 16 gets
        // 10, which makes its ends half circles.
        float r = MathF.Min(item.CornerRadius, MathF.Min(region.Z - region.X, region.W - region.Y) * 0.5f);
        var disc = _atlas.Disc;
        float cx = disc.X + disc.Width * 0.5f, cy = disc.Y + disc.Height * 0.5f, dr = _atlas.DiscRadius;
        float W = _atlas.Width, H = _atlas.Height;
        // Texture columns and rows: outer edge, centre, centre, outer edge (v grows downwards in the atlas).
        Span<float> us = stackalloc float[] { (cx - dr) / W, cx / W, cx / W, (cx + dr) / W };
        Span<float> vs = stackalloc float[] { (cy + dr) / H, cy / H, cy / H, (cy - dr) / H };
        Span<float> xs = stackalloc float[] { region.X, region.X + r, region.Z - r, region.Z };
        Span<float> ys = stackalloc float[] { region.Y, region.Y + r, region.W - r, region.W };
        var clip = FillClip(item, region);
        _batch.SetTexture(_atlasTexture.Id);
        // The disc is a distance field, so corners stay sharp at whatever radius it is stretched
        // to.
        QuadBatch.SetParams(1f, 0f);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            // When the radius takes up a whole side the middle strip has no size and is left out.
            if (!(xs[i + 1] > xs[i]) || !(ys[j + 1] > ys[j])) continue;
            EmitClipped(new Vector4(xs[i], ys[j], xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), clip, color);
        }
    }

    /// <summary>A sprite whose borders keep their size while the middle stretches.</summary>
    private void DrawSliced(in UIDrawItem item, Vector4 region, Source source, Vector4 border, Vector4 texelBorder, Vector2 spriteSize, Color color)
    {
        float w = region.Z - region.X, h = region.W - region.Y;
        // Borders wider than the rectangle shrink together.
        float sx = border.X + border.Z > w && border.X + border.Z > 0f ? w / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > h && border.Y + border.W > 0f ? h / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { region.X, region.X + border.X * sx, region.Z - border.Z * sx, region.Z };
        Span<float> ys = stackalloc float[] { region.Y, region.Y + border.Y * sy, region.W - border.W * sy, region.W };
        // Signed spans: v falls from bottom to top, so dv is normally negative and the same
        // formulas serve both axes.
        float du = source.Uv1.X - source.Uv0.X, dv = source.Uv1.Y - source.Uv0.Y;
        float bw = MathF.Max(1f, spriteSize.X), bh = MathF.Max(1f, spriteSize.Y);
        // The texture cuts use the unscaled border: 8 texels of a sprite 32 wide are a quarter of
        // du, even where the drawn border has shrunk.
        Span<float> us = stackalloc float[] { source.Uv0.X, source.Uv0.X + du * texelBorder.X / bw, source.Uv1.X - du * texelBorder.Z / bw, source.Uv1.X };
        Span<float> vs = stackalloc float[] { source.Uv0.Y, source.Uv0.Y + dv * texelBorder.Y / bh, source.Uv1.Y - dv * texelBorder.W / bh, source.Uv1.Y };
        var clip = FillClip(item, region);
        _batch.SetTexture(source.Texture);
        QuadBatch.SetParams(0f, 0f);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (!(xs[i + 1] > xs[i]) || !(ys[j + 1] > ys[j])) continue;
            EmitClipped(new Vector4(xs[i], ys[j], xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), clip, color);
        }
    }

    /// <summary>
    /// A pie of the region from <paramref name="start"/> degrees through <paramref name="sweep"/> (counter-clockwise
    /// positive) about its centre, cut exactly at the region's corners.
    /// </summary>
    private void DrawFan(Vector4 region, Source source, float start, float sweep, Color color)
    {
        if (MathF.Abs(sweep) < 1e-3f) return;
        sweep = Math.Clamp(sweep, -360f, 360f);
        float cx = (region.X + region.Z) * 0.5f, cy = (region.Y + region.W) * 0.5f;
        float hx = (region.Z - region.X) * 0.5f, hy = (region.W - region.Y) * 0.5f;
        // An empty region ends here, which also keeps UvAt from dividing by zero.
        if (!(hx > 0f && hy > 0f)) return;

        // Break the sweep at the corners so every piece lies along one edge.
        int count = 0;
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        _breaks[count++] = lo;
        // The angle from the centre to the top right corner: 45 degrees for a square, less for a
        // wide region. The other three follow by symmetry.
        float cornerAngle = MathF.Atan2(hy, hx) * (180f / MathF.PI);
        Span<float> corners = stackalloc float[] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle };
        for (int turn = -1; turn <= 1; turn++)
        {
            foreach (float c in corners)
            {
                // Moves the corner into the turns around lo. For start 90 and sweep -360, lo is
                // -270 and a square's corners inside the sweep are -225, -135, -45 and 45.
                float a = c + 360f * turn + 360f * MathF.Floor(lo / 360f);
                // Strictly between the ends, so no piece is empty; the last place in the buffer is
                // kept for hi.
                if (a > lo && a < hi && count < _breaks.Length - 1) _breaks[count++] = a;
            }
        }
        _breaks[count++] = hi;
        // Corners are found turn by turn and not in order of angle, while the pieces below join
        // neighbours in the array.
        Array.Sort(_breaks, 0, count);

        var centre = Map(cx, cy);
        var centreUv = UvAt(region, source, cx, cy);
        for (int i = 0; i + 1 < count; i++)
        {
            if (!(_breaks[i + 1] > _breaks[i])) continue;
            var a = Edge(cx, cy, hx, hy, _breaks[i]);
            var b = Edge(cx, cy, hx, hy, _breaks[i + 1]);
            var ua = UvAt(region, source, a.X, a.Y);
            var ub = UvAt(region, source, b.X, b.Y);
            var pb = Map(b.X, b.Y);
            // The last corner is given twice, which makes the quad a triangle from the centre to
            // one stretch of the edge.
            _batch.Quad(centre, centreUv, Map(a.X, a.Y), ua, pb, ub, pb, ub, color);
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> leaves the region.</summary>
    private static Vector2 Edge(float cx, float cy, float hx, float hy, float degrees)
    {
        float radians = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(radians), dy = MathF.Sin(radians);
        // The distance along the ray to the vertical sides; a ray nearly parallel to them never
        // meets them, so the other axis decides. With half sizes 50 and 20, an angle of 0 gives t
        // = 50.
        float tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static Vector2 UvAt(Vector4 region, Source source, float x, float y)
    {
        float fx = (x - region.X) / (region.Z - region.X), fy = (y - region.Y) / (region.W - region.Y);
        return new Vector2(source.Uv0.X + (source.Uv1.X - source.Uv0.X) * fx, source.Uv0.Y + (source.Uv1.Y - source.Uv0.Y) * fy);
    }

    // ---- rings ----

    private void DrawRing(in UIDrawItem item)
    {
        float outer = MathF.Min(item.Size.X, item.Size.Y) * 0.5f;
        // A thickness of the whole radius or more leaves no hole and gives a full disc; one of
        // zero or less draws nothing.
        float inner = MathF.Max(0f, outer - item.Thickness);
        if (!(outer > inner)) return;
        _batch.SetTexture(_atlasTexture.Id);
        QuadBatch.SetParams(0f, 0f);
        // The track is a full circle and goes first, so that the value arc lies on top of it.
        if (item.TrackColor.A > 0f) DrawArc(inner, outer, 0f, 360f, Coordinates.ToGpu(item.TrackColor));
        if (item.Color.A > 0f && item.GetArc(out float start, out float sweep)) DrawArc(inner, outer, start, sweep, Coordinates.ToGpu(item.Color));
    }

    /// <summary>An annulus sector with a one-pixel soft rim on both edges.</summary>
    private void DrawArc(float inner, float outer, float start, float sweep, Color color)
    {
        if (MathF.Abs(sweep) < 1e-3f) return;
        sweep = Math.Clamp(sweep, -360f, 360f);
        // Larger rings get more segments, from 24 to 160 a turn. A radius of 50 gives 30, and a 90
        // degree sweep then takes 7.5, rounded up to 8.
        int full = Math.Clamp((int)(outer * 0.6f), 24, 160);
        int segments = Math.Max(1, (int)MathF.Ceiling(full * MathF.Abs(sweep) / 360f));
        // The same colour at zero alpha, so the rim fades out without shifting towards black.
        var clear = color with { A = 0 };
        float rimOut = outer + FeatherPixels, rimIn = MathF.Max(0f, inner - FeatherPixels);
        // With a hole of one pixel or less there is no room for an inner rim, so it is left out.
        bool innerRim = inner > FeatherPixels;
        float step = sweep / segments * (MathF.PI / 180f);
        float a0 = start * (MathF.PI / 180f);
        float cos0 = MathF.Cos(a0), sin0 = MathF.Sin(a0);
        // Up to three quads a segment: the body, the outer rim and the inner rim.
        _batch.Reserve(segments * 3);
        for (int s = 0; s < segments; s++)
        {
            float a1 = a0 + step;
            float cos1 = MathF.Cos(a1), sin1 = MathF.Sin(a1);
            var uv = _whiteUv;
            _batch.Quad(
                Map(cos0 * inner, sin0 * inner), uv, Map(cos0 * outer, sin0 * outer), uv,
                Map(cos1 * outer, sin1 * outer), uv, Map(cos1 * inner, sin1 * inner), uv, color);
            _batch.Quad(
                Map(cos0 * outer, sin0 * outer), uv, color, Map(cos0 * rimOut, sin0 * rimOut), uv, clear,
                Map(cos1 * rimOut, sin1 * rimOut), uv, clear, Map(cos1 * outer, sin1 * outer), uv, color);
            if (innerRim)
            {
                _batch.Quad(
                    Map(cos0 * rimIn, sin0 * rimIn), uv, clear, Map(cos0 * inner, sin0 * inner), uv, color,
                    Map(cos1 * inner, sin1 * inner), uv, color, Map(cos1 * rimIn, sin1 * rimIn), uv, clear);
            }
            // The next segment starts from the very values this one ended with, so no gap can open
            // between them.
            a0 = a1;
            cos0 = cos1;
            sin0 = sin1;
        }
    }

    // ---- text ----

    private void DrawText(in UIDrawItem item)
    {
        string? text = item.Text;
        float size = item.FontSize;
        if (string.IsNullOrEmpty(text) || !(size > 0.5f)) return;
        var font = _fonts.Resolve(item.FontName);
        // Text is never mirrored, only turned.
        _mirrored = false;
        // Outline widths are in screen pixels but the shader grows edges in atlas pixels: at size
        // 32 with a base of 64, one screen pixel is two atlas pixels.
        float atlasPerPixel = font.BaseSize / size;
        float bold = item.Bold ? BoldEm * font.BaseSize : 0f;
        // The field holds no distances beyond the spread, so growth stops one pixel short of it,
        // at 9 for a spread of 10.
        float maxGrow = _atlas.Spread - 1f;
        _batch.SetTexture(_atlasTexture.Id);
        if (item.OutlineWidth > 0f && item.OutlineColor.A > 0f)
        {
            // The bold growth is added so that the outline keeps its width around thicker letters.
            // A 2 pixel outline on bold text at size 32 grows by 4 + 2.56 = 6.56.
            float grow = MathF.Min(item.OutlineWidth * atlasPerPixel + bold, maxGrow);
            QuadBatch.SetParams(1f, grow);
            DrawGlyphs(item, text, font, size, Coordinates.ToGpu(item.OutlineColor));
        }
        // The fill comes after the outline and covers its inner part.
        if (item.Color.A > 0f)
        {
            QuadBatch.SetParams(1f, MathF.Min(bold, maxGrow));
            DrawGlyphs(item, text, font, size, Coordinates.ToGpu(item.Color));
        }
    }

    private void DrawGlyphs(in UIDrawItem item, string text, SdfFont font, float size, Color color)
    {
        float scale = size / font.BaseSize;
        float hx = item.Size.X * 0.5f, hy = item.Size.Y * 0.5f;
        var (fx, fy) = TextLabel.AlignmentFractions(item.Alignment);
        int lines = 1;
        foreach (char c in text)
            if (c == '\n') lines++;
        float blockHeight = lines * size;
        // The top of the first line, y up; fy is 0 for bottom and 1 for top alignment. Two lines
        // of 20 in a box 100 high start at -10, 20 or 50 for fy 0, 0.5 and 1.
        float top = -hy + (item.Size.Y - blockHeight) * fy + blockHeight;
        float W = _atlas.Width, H = _atlas.Height;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float width = font.LineWidth(text, start, end, size);
            // Lines are aligned one by one, each from its own width. Text wider than the box is
            // neither cut nor wrapped.
            float pen = -hx + (item.Size.X - width) * fx;
            float lineTop = top - line * size;
            // An upper bound, since spaces and characters without a glyph add no quad.
            _batch.Reserve(end - start);
            for (int i = start; i < end; i++)
            {
                // The index goes by reference so that a character made of two chars can be taken
                // as one. A character the font lacks is skipped without moving the pen.
                if (!font.TryGetGlyph(SdfFont.CodepointAt(text, ref i), out var glyph)) continue;
                if (glyph.HasQuad)
                {
                    float x0 = pen + glyph.QuadX * scale, x1 = x0 + glyph.QuadWidth * scale;
                    // QuadY runs down from the top of the line while the item's frame has y up,
                    // hence the subtraction.
                    float y1 = lineTop - glyph.QuadY * scale, y0 = y1 - glyph.QuadHeight * scale;
                    var a = glyph.Atlas;
                    float u0 = a.X / W, u1 = (a.X + a.Width) / W, vTop = a.Y / H, vBottom = (a.Y + a.Height) / H;
                    _batch.Quad(
                        Map(x0, y0), new Vector2(u0, vBottom),
                        Map(x0, y1), new Vector2(u0, vTop),
                        Map(x1, y1), new Vector2(u1, vTop),
                        Map(x1, y0), new Vector2(u1, vBottom),
                        color);
                }
                pen += glyph.Advance * scale;
            }
            // Steps over the line break. A break at the very end leaves start at the text's
            // length, which IndexOf accepts, and yields an empty last line.
            start = end + 1;
        }
    }

    public void Dispose()
    {
        // Only the atlas texture and the shader were made here; the batch, textures and fonts were
        // handed in and are left to their owner.
        Raylib.UnloadTexture(_atlasTexture);
        Raylib.UnloadShader(_shader);
    }
}
