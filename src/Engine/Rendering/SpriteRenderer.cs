using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> on the object's local XY plane facing −Z (like the built-in quad), or
/// turned to face the camera when <see cref="Billboard"/> is set. The colour tints the sprite; sprites
/// with the gradient shader take their colours from the material's "_TopColor" and "_BottomColor".
/// Sprites are drawn after opaque meshes, lower <see cref="SortingOrder"/> first.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Authored] private Sprite? _sprite;
    [Authored] private Color _color = Color.White;
    [Authored] private bool _flipX;
    [Authored] private bool _flipY;
    [Authored] private int _sortingOrder;
    [Authored] private bool _billboard;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    public bool Billboard
    {
        get => _billboard;
        set => _billboard = value;
    }

    /// <summary>The sprite's rectangle through the object's transform (a point at the object without a sprite).</summary>
    public override Bounds WorldBounds
    {
        get
        {
            if (_sprite is null) return new Bounds(Transform.Position, default);
            var size = _sprite.Size;
            var min = -_sprite.Pivot * size;
            var local = Bounds.FromMinMax(new Vector3(min, 0f), new Vector3(min + size, 0f));
            if (!_billboard) return local.Transformed(Transform.LocalToWorld);
            // A billboard may turn any way about its position, so allow for its largest reach.
            var scale = Transform.LossyScale;
            float reach = (MathF.Max(MathF.Abs(min.X), MathF.Abs(min.X + size.X)) * MathF.Abs(scale.X)
                           + MathF.Max(MathF.Abs(min.Y), MathF.Abs(min.Y + size.Y)) * MathF.Abs(scale.Y));
            return new Bounds(Transform.Position, new Vector3(reach));
        }
    }

    protected override string DefaultShader => ShaderNames.Unlit;
}
