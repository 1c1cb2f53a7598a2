/*
 * Decides whether one graphic shows anything and, if so, describes it for the renderer in screen
 * pixels. TryBuild first rejects what is invisible and picks a kind and a local rectangle, then
 * projects the corners through ToScreen and measures size, turn and mirroring from the result. A
 * second switch on the same types adds the fields particular to each, with lengths scaled to
 * pixels. Nothing is kept between calls: PointerEventSystem.FillDrawList refreshes the layout
 * first, skips dead or inactive graphics and passes the camera and group alpha from its walk.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Turns one graphic, with its canvas and group alpha, into a <see cref="UIDrawItem"/> in screen pixels.</summary>
internal static class DrawItemBuilder
{
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>False when the graphic would draw nothing or lies behind its canvas's camera.</summary>
    public static bool TryBuild(Graphic graphic, Canvas canvas, int canvasIndex, Camera? camera, float alpha, out UIDrawItem item)
    {
        item = default;
        // Written as a negated comparison so that NaN is rejected along with zero and negatives;
        // the tests below follow the same form.
        if (!(alpha > 0f)) return false;
        var color = graphic.DrawColor;
        color = color with { A = color.A * alpha };

        UIDrawKind kind;
        UIRect rect;
        switch (graphic)
        {
            case Image image:
                // Only a filled image can be emptied by its fill amount; other types ignore it,
                // and their item reports 1.
                if (image.Type == ImageType.Filled && !(image.FillAmount > 0f)) return false;
                if (!(color.A > 0f)) return false;
                kind = UIDrawKind.Image;
                rect = image.DrawRect;
                break;
            case TextLabel label:
                if (label.Text.Length == 0) return false;
                // A label with a clear face is still drawn when its outline shows.
                if (!(color.A > 0f) && !(label.OutlineWidth > 0f && label.OutlineColor.A > 0f)) return false;
                kind = UIDrawKind.Text;
                rect = label.RectTransform.Rect;
                break;
            case CircularProgress ring:
                // Either part is enough: a ring at value 0 still draws a visible track.
                if (!(color.A > 0f && ring.Value > 0f) && !(ring.TrackColor.A > 0f)) return false;
                kind = UIDrawKind.Ring;
                rect = ring.RectTransform.Rect;
                break;
            default:
                if (!(color.A > 0f)) return false;
                kind = UIDrawKind.Custom;
                rect = graphic.RectTransform.Rect;
                break;
        }

        var t = graphic.Transform;
        // One corner at or behind the camera drops the whole graphic, as nothing is clipped here.
        if (!ToScreen(t.ToWorldPoint(new Vector3(rect.XMin, rect.YMin, 0f)), camera, out var bottomLeft)
            || !ToScreen(t.ToWorldPoint(new Vector3(rect.XMin, rect.YMax, 0f)), camera, out var topLeft)
            || !ToScreen(t.ToWorldPoint(new Vector3(rect.XMax, rect.YMax, 0f)), camera, out var topRight)
            || !ToScreen(t.ToWorldPoint(new Vector3(rect.XMax, rect.YMin, 0f)), camera, out var bottomRight))
            return false;

        var xEdge = bottomRight - bottomLeft;
        var yEdge = topLeft - bottomLeft;
        float width = xEdge.Length(), height = yEdge.Length();
        // The sign of the cross product tells the winding: edges (100, 0) and (0, 50) give 5000,
        // while a flipped x edge (-100, 0) gives -5000, so mirrored.
        bool mirrored = xEdge.X * yEdge.Y - xEdge.Y * yEdge.X < 0f;
        // The own up axis gives the turn whether or not the graphic is mirrored; a flat one falls back on its x axis.
        float rotation = height > 1e-6f
            ? MathF.Atan2(yEdge.Y, yEdge.X) * RadToDeg - 90f
            : width > 1e-6f ? MathF.Atan2(xEdge.Y, xEdge.X) * RadToDeg : 0f;
        // Mirroring reverses the x edge, so a flat graphic needs half a turn back: (-100, 0) reads
        // 180, becomes 360 and normalizes to 0.
        if (height <= 1e-6f && mirrored) rotation += 180f;
        rotation = Normalize(rotation);

        // Pixels per canvas unit, taken from the height first: 200 units spanning 100 pixels give
        // 0.5, so a font size of 40 becomes 20.
        float scale = rect.Height > 0f ? height / rect.Height
            : rect.Width > 0f ? width / rect.Width
            : canvas.ScaleFactor;

        var common = new UIDrawItem
        {
            Kind = kind,
            Graphic = graphic,
            Canvas = canvas,
            CanvasIndex = canvasIndex,
            Center = (bottomLeft + topRight) * 0.5f,
            Size = new Vector2(width, height),
            Rotation = rotation,
            Mirrored = mirrored,
            PixelScale = scale,
            Color = color,
            Alpha = alpha,
        };

        switch (graphic)
        {
            case Image image:
                item = common with
                {
                    Sprite = image.Sprite,
                    ImageType = image.Type,
                    FillMethod = image.FillMethod,
                    FillOrigin = image.FillOrigin,
                    FillAmount = image.Type == ImageType.Filled ? image.FillAmount : 1f,
                    FillClockwise = image.FillClockwise,
                    CornerRadius = image.EffectiveCornerRadius * scale,
                };
                break;
            case TextLabel label:
                // The outline has its own colour, so group alpha is multiplied in here; the face
                // colour already carries it.
                item = common with
                {
                    Text = label.Text,
                    FontName = label.FontName,
                    FontSize = label.FontSize * scale,
                    Alignment = label.Alignment,
                    Bold = label.Bold,
                    OutlineColor = label.OutlineColor with { A = label.OutlineColor.A * alpha },
                    OutlineWidth = label.OutlineWidth * scale,
                };
                break;
            case CircularProgress ring:
                item = common with
                {
                    FillAmount = ring.Value,
                    FillClockwise = ring.Clockwise,
                    StartAngle = ring.StartAngle,
                    Thickness = ring.Thickness * scale,
                    TrackColor = ring.TrackColor with { A = ring.TrackColor.A * alpha },
                };
                break;
            default:
                item = common;
                break;
        }
        return true;
    }

    private static bool ToScreen(Vector3 world, Camera? camera, out Vector2 screen)
    {
        if (camera is null)
        {
            // Without a camera, world x and y are already screen pixels.
            screen = new Vector2(world.X, world.Y);
            return true;
        }
        var s = camera.WorldToScreen(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0f;
    }

    private static float Normalize(float degrees)
    {
        // The remainder keeps its sign, so one correction reaches the range above -180 up to 180:
        // 270 becomes -90, and -180 becomes 180.
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        // Float noise from an upright rectangle reads as exactly upright.
        return MathF.Abs(degrees) < 1e-3f ? 0f : degrees;
    }
}
