using System.Numerics;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Analytic IK for a limb of two bones (upper → lower → end): bends the middle joint so the chain
/// spans the distance to the goal (law of cosines), then swings the whole chain onto it. A goal out
/// of reach straightens the limb toward it; one too close folds it as far as the bone lengths allow.
/// </summary>
public static class TwoBoneIK
{
    // Keeps the limb a hair short of fully straight or fully folded, where the bend axis is undefined.
    private const float ReachMargin = 1e-4f;

    /// <summary>
    /// Moves the end of the chain toward <paramref name="goal"/> (world space) by <paramref name="weight"/>
    /// (0 leaves the pose, 1 reaches it). <paramref name="bendHint"/> is the world direction the middle
    /// joint should point when the limb is straight and the pose gives no bend of its own.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goal, float weight, Vector3 bendHint)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        ArgumentNullException.ThrowIfNull(end);
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;

        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < ReachMargin || l2 < ReachMargin) return;

        Vector3 target = Vector3.Lerp(c, goal, weight);
        Vector3 toTarget = target - a;
        float d = toTarget.Length();
        if (d < ReachMargin) return;
        float minReach = MathF.Abs(l1 - l2) + ReachMargin;
        float maxReach = (l1 + l2) * (1f - ReachMargin);
        d = Math.Clamp(d, MathF.Min(minReach, maxReach), maxReach);

        // Bend the middle joint: its inner angle should make |a - c| equal d.
        Vector3 ba = a - b, bc = c - b;
        float current = AngleBetween(ba, bc);
        float cosWanted = Math.Clamp((l1 * l1 + l2 * l2 - d * d) / (2f * l1 * l2), -1f, 1f);
        float wanted = MathF.Acos(cosWanted);

        // Rotating bc about cross(bc, ba) by a positive angle closes the joint.
        Vector3 axis = Vector3.Cross(bc, ba);
        if (axis.LengthSquared() < 1e-8f * l1 * l1 * l2 * l2)
        {
            // Straight (or folded flat) limb: the hint decides the side. The end swings away from the
            // hint so that, once the chain is aimed at the goal, the middle joint sits on the hint's side.
            axis = Vector3.Cross(bc, -bendHint);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(bc, AnyPerpendicular(bc));
        }
        axis = Vector3.Normalize(axis);
        float delta = current - wanted;
        if (MathF.Abs(delta) > 1e-6f)
            lower.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, delta) * lower.Rotation);

        // Aim the chain: the end now lies d from a; turn the upper bone so it lies on the target line.
        Vector3 reached = end.Position - a;
        var swing = FromTo(reached, toTarget);
        upper.Rotation = Quaternion.Normalize(swing * upper.Rotation);
    }

    /// <summary>Shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        Vector3 f = from / lf, t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 1f - 1e-7f) return Quaternion.Identity;
        if (dot < -1f + 1e-7f) return Quaternion.CreateFromAxisAngle(Vector3.Normalize(AnyPerpendicular(f)), MathF.PI);
        var axis = Vector3.Cross(f, t);
        // Half-angle form: (cross, 1 + dot) normalised is the rotation by the angle between them.
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    private static float AngleBetween(Vector3 u, Vector3 v)
    {
        float denom = u.Length() * v.Length();
        if (denom < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / denom, -1f, 1f));
    }

    private static Vector3 AnyPerpendicular(Vector3 v) =>
        Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f * v.Length() ? Vector3.UnitY : Vector3.UnitX);
}
