using System.Numerics;
using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite (or a plain colour when there is none) drawn over the rectangle, optionally with rounded
/// corners, optionally only in part: a filled image shows <see cref="FillAmount"/> of itself, growing from
/// <see cref="FillOrigin"/> along <see cref="FillMethod"/>.
/// </summary>
public sealed class Image : Graphic
{
    [Authored] private Sprite? _sprite;
    [Authored] private ImageType _type = ImageType.Simple;
    [Authored] private FillMethod _fillMethod = FillMethod.Radial360;
    [Authored] private FillOrigin _fillOrigin = FillOrigin.Bottom;
    [Authored] private bool _fillClockwise = true;
    [Authored] private float _fillAmount = 1f;
    [Authored] private bool _preserveAspect;
    [Authored] private float _cornerRadius;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>Direction of a radial fill seen on screen.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>Part shown of a filled image, clamped to 0..1 (NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the sprite inside the rectangle keeping its proportions, centred.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>Radius of rounded corners in canvas units; 0 keeps them square. Never more than half the shorter side when drawn.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = MathF.Max(0f, value);
    }

    /// <summary>Where the sprite is drawn in the rectangle's own space, with <see cref="PreserveAspect"/> applied.</summary>
    public UIRect DrawRect
    {
        get
        {
            var rect = RectTransform.Rect;
            if (!_preserveAspect || _sprite is null) return rect;
            var spriteSize = _sprite.Rect.Size;
            if (spriteSize.X <= 0f || spriteSize.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f) return rect;
            float scale = MathF.Min(rect.Width / spriteSize.X, rect.Height / spriteSize.Y);
            var size = spriteSize * scale;
            var min = rect.Center - size * 0.5f;
            return new UIRect(min, size);
        }
    }

    /// <summary>The corner radius the renderer should use for the current rectangle.</summary>
    public float EffectiveCornerRadius
    {
        get
        {
            var size = DrawRect.Size;
            return MathF.Min(_cornerRadius, MathF.Max(0f, MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f));
        }
    }

    /// <summary>Size of the sprite in pixels (zero without one), for layouts that want the natural size.</summary>
    public Vector2 NativeSize => _sprite?.Rect.Size ?? Vector2.Zero;
}
