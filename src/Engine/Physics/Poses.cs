using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// World and relative poses computed in one walk up the parent chain, with the same arithmetic as
/// <see cref="Transform"/>'s own getters, so a pose read twice without changes compares equal.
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
    /// Pose of <paramref name="t"/> in the frame of its ancestor <paramref name="ancestor"/> (that frame's
    /// own scale left out) and the scale from <paramref name="t"/>'s axes up to, not including, the ancestor.
    /// False when the ancestor is not above <paramref name="t"/> or another body sits between them.
    /// </summary>
    public static bool Relative(Transform t, Transform ancestor, Vector3 ancestorScale, Dictionary<SceneObject, RigidBody> bodies,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var n = t.Parent;
        if (bodies.ContainsKey(t.SceneObject)) n = null;
        for (; n is not null && n != ancestor; n = n.Parent)
        {
            if (bodies.ContainsKey(n.SceneObject)) break;
            var ns = n.LocalScale;
            var nq = n.LocalRotation;
            p = Vector3.Transform(p * ns, nq) + n.LocalPosition;
            q = nq * q;
            s = ns * s;
        }
        position = p * ancestorScale;
        rotation = Quaternion.Normalize(q);
        scale = s;
        return n == ancestor;
    }

    /// <summary>The nearest registered body on <paramref name="t"/>'s object or above it.</summary>
    public static RigidBody? NearestBody(Transform t, Dictionary<SceneObject, RigidBody> bodies)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            if (bodies.TryGetValue(n.SceneObject, out var body)) return body;
        }
        return null;
    }

    /// <summary>Whether a body sits on one of the strict ancestors of <paramref name="t"/>.</summary>
    public static bool HasBodyAbove(Transform t, Dictionary<SceneObject, RigidBody> bodies)
    {
        for (var n = t.Parent; n is not null; n = n.Parent)
        {
            if (bodies.ContainsKey(n.SceneObject)) return true;
        }
        return false;
    }
}
