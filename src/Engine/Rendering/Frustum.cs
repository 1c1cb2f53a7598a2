using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, normals pointing inwards, in the order
/// <see cref="Left"/>, <see cref="Right"/>, <see cref="Bottom"/>, <see cref="Top"/>, <see cref="Near"/>,
/// <see cref="Far"/>. A point p is inside a plane when <c>Dot(Normal, p) + D ≥ 0</c>.
/// </summary>
public static class Frustum
{
    public const int PlaneCount = 6;
    public const int Left = 0;
    public const int Right = 1;
    public const int Bottom = 2;
    public const int Top = 3;
    public const int Near = 4;
    public const int Far = 5;

    /// <summary>
    /// Extracts the planes from a view-projection matrix in our convention (row vectors, clip space
    /// x and y in −w..w, z in 0..w).
    /// </summary>
    public static void FromMatrix(Matrix4x4 viewProjection, Span<Plane> planes)
    {
        if (planes.Length < PlaneCount) throw new ArgumentException($"Room for {PlaneCount} planes is needed.", nameof(planes));
        var m = viewProjection;
        // Clip coordinates are the dot products of the point with the matrix columns.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[Left] = Normalized(w + x);
        planes[Right] = Normalized(w - x);
        planes[Bottom] = Normalized(w + y);
        planes[Top] = Normalized(w - y);
        planes[Near] = Normalized(z);
        planes[Far] = Normalized(w - z);
    }

    /// <summary>
    /// True when the box is inside the planes or crosses one of them; false only when it lies wholly
    /// outside some plane. (A box near a corner of the volume can pass without touching it; that errs
    /// on the side of drawing.)
    /// </summary>
    public static bool TestBounds(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            float distance = Vector3.Dot(n, c) + planes[i].D;
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (distance + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>True when the point is on the inner side of every plane.</summary>
    public static bool ContainsPoint(ReadOnlySpan<Plane> planes, Vector3 point)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            if (Vector3.Dot(planes[i].Normal, point) + planes[i].D < 0f) return false;
        }
        return true;
    }

    private static Plane Normalized(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? new Plane(p.X / length, p.Y / length, p.Z / length, p.W / length) : new Plane(0f, 0f, 0f, p.W);
    }
}
