using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Marks ground that agents must walk around, whatever its height, without a collider. A bake of the
/// world's surface reads every enabled obstacle on an active object of the loaded scenes; moving one
/// afterwards changes nothing until the next bake.
/// <para>A box covers <see cref="Size"/> (X and Z, in local units) around <see cref="Center"/>, turned
/// with the object about +Y; a circle covers <see cref="Radius"/>, scaled by the larger of the object's
/// X and Z scales.</para>
/// </summary>
public sealed class NavObstacle : Behaviour
{
    [Authored] private NavObstacleShape _shape = NavObstacleShape.Box;
    [Authored] private Vector3 _center;
    [Authored] private Vector3 _size = Vector3.One;
    [Authored] private float _radius = 0.5f;

    public NavObstacleShape Shape { get => _shape; set => _shape = value; }

    /// <summary>Centre of the footprint in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "An obstacle centre must be finite.");
            _center = value;
        }
    }

    /// <summary>Full edge lengths of a box in local units; Y is not used.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Obstacle sizes must be finite and not negative.");
            _size = value;
        }
    }

    /// <summary>Radius of a circle in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A radius must be finite and not negative.");
            _radius = value;
        }
    }

    /// <summary>The footprint at the object's current pose.</summary>
    public NavFootprint Footprint
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            var center = t.ToWorldPoint(_center);
            if (_shape == NavObstacleShape.Circle)
                return NavFootprint.Circle(center, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
            // The box turns with the object's heading; a tilt is ignored.
            var forward = t.Forward;
            float yaw = forward.X * forward.X + forward.Z * forward.Z > 1e-8f ? MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg : 0f;
            var half = new Vector2(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Z * scale.Z)) * 0.5f;
            return NavFootprint.Box(center, half, yaw);
        }
    }
}
