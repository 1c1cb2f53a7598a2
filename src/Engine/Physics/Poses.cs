using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// World poses computed in one walk up the parent chain; the same arithmetic every time, so a pose read
/// twice without changes compares equal.
/// </summary>
internal static class Poses
{
    /// <summary>World position, rotation and lossy scale of <paramref name="t"/>; returns its depth (0 for a root).</summary>
    public static int World(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        var s = t.LocalScale;
        int depth = 0;
        for (var n = t.Parent; n is not null; n = n.Parent)
        {
            var ns = n.LocalScale;
            var nq = n.LocalRotation;
            p = Vector3.Transform(p * ns, nq) + n.LocalPosition;
            q = nq * q;
            s = ns * s;
            depth++;
        }
        position = p;
        rotation = depth == 0 ? q : Quaternion.Normalize(q);
        scale = s;
        return depth;
    }

    /// <summary>
    /// Sets <paramref name="t"/>'s world pose as its <see cref="Transform.Rotation"/> and
    /// <see cref="Transform.Position"/> setters would, but from one walk up the parent chain instead of one
    /// per setter, each normalizing at every level. Where a scale on the chain is not uniform, rotations
    /// between levels do not commute with it, and the setters do the work level by level.
    /// </summary>
    public static void SetWorld(Transform t, Vector3 position, Quaternion rotation)
    {
        var parent = t.Parent;
        if (parent is null)
        {
            t.LocalRotation = rotation;
            t.LocalPosition = position;
            return;
        }
        var p = parent.LocalPosition;
        var q = parent.LocalRotation;
        var s = parent.LocalScale;
        bool uniform = s.X == s.Y && s.Y == s.Z;
        for (var n = parent.Parent; n is not null && uniform; n = n.Parent)
        {
            var ns = n.LocalScale;
            var nq = n.LocalRotation;
            uniform = ns.X == ns.Y && ns.Y == ns.Z;
            p = Vector3.Transform(p * ns, nq) + n.LocalPosition;
            q = nq * q;
            s = ns * s;
        }
        if (!uniform)
        {
            t.Rotation = rotation;
            t.Position = position;
            return;
        }
        var inverse = Quaternion.Inverse(Quaternion.Normalize(q));
        t.LocalRotation = inverse * rotation;
        var local = Vector3.Transform(position - p, inverse);
        t.LocalPosition = new Vector3(s.X == 0f ? 0f : local.X / s.X, s.Y == 0f ? 0f : local.Y / s.Y, s.Z == 0f ? 0f : local.Z / s.Z);
    }

    /// <summary>Whether <paramref name="t"/> or a transform above it changed after the world's change count was <paramref name="since"/>.</summary>
    public static bool MovedSince(Transform t, long since)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            if (n.Stamp > since) return true;
        }
        return false;
    }

    /// <summary>Whether the scale or parent of <paramref name="t"/> or a transform above it changed after <paramref name="since"/>.</summary>
    public static bool RescaledSince(Transform t, long since)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            if (n.ScaleStamp > since) return true;
        }
        return false;
    }
}
