/*
 * Measures a capsule in the primitive's own frame, where its segment lies along Y, and leaves the
 * turn to the chosen axis to AxisRotation. Setters check their value and stamp the shape as
 * changed. CreatePrimitive and ResizePrimitive read the dimensions MeasureFor last stored, so a
 * measure must come first.
 */
using System.Numerics;
using Engine.Content;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is its full length, caps included,
/// along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z). A height below twice the radius
/// makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// Turns the primitive's +Y onto +X; AlongZ below turns it onto +Z.
    /// </summary>
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, "A radius must be finite and not negative.");
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = CheckSize(value, "A height must be finite and not negative.");
            ShapeChanged();
        }
    }

    /// <summary>Local axis of the capsule: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // The cast makes negative values large, so one comparison rejects both ends.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override Quaternion AxisRotation => SafeDirection switch
    {
        0 => AlongX,
        2 => AlongZ,
        _ => Quaternion.Identity,
    };

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        float axial, radial;
        switch (SafeDirection)
        {
            case 0:
                axial = MathF.Abs(scale.X);
                radial = MaxAbs(scale.Y, scale.Z);
                break;
            case 2:
                axial = MathF.Abs(scale.Z);
                radial = MaxAbs(scale.X, scale.Y);
                break;
            default:
                axial = MathF.Abs(scale.Y);
                radial = MaxAbs(scale.X, scale.Z);
                break;
        }
        radius = MathF.Max(Safe(_radius) * radial, MinimumSize);
        // Half the scaled height less one cap, stopped at zero, where a sphere is left. Radius
        // 0.5, height 2, direction 1 and scale (1, 3, 2) give radius 1 and half segment 2 * 3 *
        // 0.5 - 1 = 2.
        halfSegment = MathF.Max(0f, Safe(_height) * axial * 0.5f - radius);
        // The long side is on Y for every direction, because these extents are taken before
        // AxisRotation.
        halfExtents = new Vector3(radius, radius + halfSegment, radius);
    }

    /// <summary>
    /// The shape's length leaves out the caps, hence twice the half segment and not the height.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive() => new CapsuleShape(MeasuredRadius, MeasuredHalfSegment * 2f);

    internal override void ResizePrimitive(RigidBodyShape primitive)
    {
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = MeasuredRadius;
        capsule.Length = MeasuredHalfSegment * 2f;
    }

    /// <summary>
    /// An out-of-range stored value counts as Y, so AxisRotation and Measure agree on the axis.
    /// </summary>
    private int SafeDirection => (uint)_direction <= 2 ? _direction : 1;
}
