using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One graphic to draw, with everything the renderer needs already resolved for this frame.
/// <para>Geometry. All positions and lengths are screen pixels with the origin at the bottom left of the
/// screen and y up, as everywhere in the engine. The item is a rectangle of <see cref="Size"/> centred on
/// <see cref="Center"/>, mirrored left to right when <see cref="Mirrored"/>, then turned by
/// <see cref="Rotation"/> degrees counter-clockwise about its centre; <see cref="GetCorners"/> gives the
/// resulting corners. A renderer whose y axis points down draws at (Center.X, screen height − Center.Y)
/// and turns by −<see cref="Rotation"/> (see <see cref="GetCornersYDown"/>). Camera-space canvases are
/// already projected through their camera. Lengths of the graphic (font size, outline, corner radius, ring
/// thickness) are converted to pixels with <see cref="PixelScale"/>.</para>
/// <para>Colour. <see cref="Color"/>, <see cref="OutlineColor"/> and <see cref="TrackColor"/> already carry
/// the graphic's colour, a control's tint and the canvas groups' <see cref="Alpha"/>.</para>
/// <para>Fill. Arcs are in degrees counter-clockwise from the item's own +x axis (right, before
/// <see cref="Rotation"/>), so 90 is its top; see <see cref="GetFillRegion"/> and <see cref="GetArc"/>.</para>
/// </summary>
public readonly record struct UIDrawItem
{
    public UIDrawKind Kind { get; init; }

    /// <summary>The graphic itself, for anything this item does not carry.</summary>
    public Graphic Graphic { get; init; }

    /// <summary>The root canvas the graphic is drawn with.</summary>
    public Canvas Canvas { get; init; }

    /// <summary>Index of <see cref="Canvas"/> in <see cref="UIDrawList.Canvases"/>.</summary>
    public int CanvasIndex { get; init; }

    /// <summary>Centre of the rectangle in screen pixels (origin bottom left, y up).</summary>
    public Vector2 Center { get; init; }

    /// <summary>Width and height in pixels (never negative).</summary>
    public Vector2 Size { get; init; }

    /// <summary>Degrees counter-clockwise on screen about <see cref="Center"/>; 0 for an upright rectangle.</summary>
    public float Rotation { get; init; }

    /// <summary>The graphic is mirrored left to right (a negative scale along one axis).</summary>
    public bool Mirrored { get; init; }

    /// <summary>Screen pixels per canvas unit at this graphic (canvas scale factor times transform scale, vertically).</summary>
    public float PixelScale { get; init; }

    /// <summary>Colour to draw with: graphic colour × control tint, alpha × canvas-group alpha.</summary>
    public Color Color { get; init; }

    /// <summary>The canvas groups' combined alpha alone (already inside every colour here).</summary>
    public float Alpha { get; init; }

    // ---- image ----

    /// <summary>The sprite; null draws a plain panel of <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; init; }

    public ImageType ImageType { get; init; }
    public FillMethod FillMethod { get; init; }
    public FillOrigin FillOrigin { get; init; }

    /// <summary>Part shown, 0..1: of a filled image, or of a ring.</summary>
    public float FillAmount { get; init; }

    /// <summary>Radial fills and rings sweep clockwise on screen.</summary>
    public bool FillClockwise { get; init; }

    /// <summary>Rounded-corner radius in pixels, at most half the shorter side; 0 for square corners.</summary>
    public float CornerRadius { get; init; }

    // ---- text ----

    /// <summary>The text of a label, null for other kinds.</summary>
    public string? Text { get; init; }

    public string? FontName { get; init; }

    /// <summary>Line height in pixels.</summary>
    public float FontSize { get; init; }

    /// <summary>Where the text sits inside the rectangle.</summary>
    public TextAlignment Alignment { get; init; }

    public bool Bold { get; init; }

    /// <summary>Outline colour with the group alpha applied; unused when <see cref="OutlineWidth"/> is 0.</summary>
    public Color OutlineColor { get; init; }

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineWidth { get; init; }

    // ---- ring ----

    /// <summary>Width of a ring in pixels, measured inwards from the rectangle's inscribed circle.</summary>
    public float Thickness { get; init; }

    /// <summary>Where a ring's fill starts, degrees counter-clockwise from the item's right.</summary>
    public float StartAngle { get; init; }

    /// <summary>Colour of the unfilled part of a ring with the group alpha applied; clear draws none.</summary>
    public Color TrackColor { get; init; }

    /// <summary>The sprite's name, or null for a plain panel.</summary>
    public string? SpriteName => Sprite?.Name;

    /// <summary>The rectangle before rotation, in screen pixels from the bottom left.</summary>
    public UIRect ScreenRect => new(Center - Size * 0.5f, Size);

    /// <summary>
    /// The corners in screen pixels (origin bottom left): the graphic's own bottom left, top left, top right
    /// and bottom right, so texture coordinates (0,0), (0,1), (1,1), (1,0) go to them in that order.
    /// </summary>
    public void GetCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        float radians = Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float hx = Size.X * 0.5f * (Mirrored ? -1f : 1f), hy = Size.Y * 0.5f;
        corners[0] = Center + Turn(-hx, -hy, cos, sin);
        corners[1] = Center + Turn(-hx, hy, cos, sin);
        corners[2] = Center + Turn(hx, hy, cos, sin);
        corners[3] = Center + Turn(hx, -hy, cos, sin);
    }

    /// <summary>The corners of <see cref="GetCorners"/> for a renderer whose origin is the top left, y down.</summary>
    public void GetCornersYDown(Span<Vector2> corners, float screenHeight)
    {
        GetCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(corners[i].X, screenHeight - corners[i].Y);
    }

    /// <summary>
    /// For a horizontally or vertically filled image, the part to draw as fractions of the rectangle
    /// (0..1 from its own bottom left); the same fractions cut the sprite's texture rectangle. Every other
    /// image (simple, sliced, radial) gives the whole rectangle and false.
    /// </summary>
    public bool GetFillRegion(out UIRect region)
    {
        region = new UIRect(0f, 0f, 1f, 1f);
        if (Kind != UIDrawKind.Image || ImageType != ImageType.Filled) return false;
        float a = FillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                region = FillOrigin == FillOrigin.Right ? new UIRect(1f - a, 0f, a, 1f) : new UIRect(0f, 0f, a, 1f);
                return true;
            case FillMethod.Vertical:
                region = FillOrigin == FillOrigin.Top ? new UIRect(0f, 1f - a, 1f, a) : new UIRect(0f, 0f, 1f, a);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// For a radially filled image or a ring, the arc to draw: its start and its signed sweep in degrees
    /// (counter-clockwise positive, so a clockwise fill sweeps negative), about the rectangle's centre in the
    /// item's own frame. A radial image starts at the middle of its <see cref="FillOrigin"/> edge. False for
    /// everything else.
    /// </summary>
    public bool GetArc(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = sweepDegrees = 0f;
        if (Kind == UIDrawKind.Ring) startDegrees = StartAngle;
        else if (Kind == UIDrawKind.Image && ImageType == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            startDegrees = FillOrigin switch
            {
                FillOrigin.Right => 0f,
                FillOrigin.Top => 90f,
                FillOrigin.Left => 180f,
                _ => 270f,
            };
        }
        else return false;
        sweepDegrees = 360f * FillAmount * (FillClockwise ? -1f : 1f);
        return true;
    }

    private static Vector2 Turn(float x, float y, float cos, float sin) => new(x * cos - y * sin, x * sin + y * cos);
}
