using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RaycastHit> _hits = new();

    /// <summary>
    /// The nearest collider a ray meets within <paramref name="maxDistance"/>. A ray that starts inside a
    /// collider does not report it. Equally near hits go to the collider created first.
    /// </summary>
    /// <param name="layerMask">Layers to test; null for <see cref="DefaultQueryLayers"/>.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        hit = default;
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, triggers, out int mask, out bool hitTriggers)) return false;
        float best = float.PositiveInfinity;
        Collider? found = null;
        Vector3 bestNormal = default;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Passes(c, mask, hitTriggers)) continue;
            float reach = MathF.Min(maxDistance, best);
            if (!c.Geometry.BoundsMeetRay(origin, direction, reach, 1e-4f)) continue;
            if (!c.Geometry.Raycast(origin, direction, reach, out float distance, out var normal) || distance >= best) continue;
            best = distance;
            found = c;
            bestNormal = normal;
        }
        if (found is null) return false;
        hit = new RaycastHit(found, FindBody(found.Transform), origin + direction * best, bestNormal, best);
        return true;
    }

    /// <summary>
    /// Every collider a ray meets within <paramref name="maxDistance"/>, nearest first (ties in creation
    /// order), written to <paramref name="results"/>. Returns how many were written; when there are more
    /// hits than room, the nearest are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        int count = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < count; i++) results[i] = _hits[i];
        _hits.Clear();
        return count;
    }

    /// <summary>As the span overload, appending every hit to <paramref name="results"/>; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        int count = _hits.Count;
        for (int i = 0; i < count; i++) results.Add(_hits[i]);
        _hits.Clear();
        return count;
    }

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/>. Colliders the sphere overlaps at the
    /// start are not reported. <see cref="RaycastHit.Distance"/> is how far the centre travelled;
    /// <see cref="RaycastHit.Point"/> is on the collider's surface.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        hit = default;
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, triggers, out int mask, out bool hitTriggers)) return false;
        float best = float.PositiveInfinity;
        Collider? found = null;
        Vector3 bestPoint = default, bestNormal = default;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Passes(c, mask, hitTriggers)) continue;
            float reach = MathF.Min(maxDistance, best);
            if (!c.Geometry.BoundsMeetRay(origin, direction, reach, radius + 1e-4f)) continue;
            if (!c.Geometry.SphereCast(origin, radius, direction, reach, out float distance, out var point, out var normal) || distance >= best) continue;
            best = distance;
            found = c;
            bestPoint = point;
            bestNormal = normal;
        }
        if (found is null) return false;
        hit = new RaycastHit(found, FindBody(found.Transform), bestPoint, bestNormal, best);
        return true;
    }

    /// <summary>
    /// Colliders whose shapes overlap (or touch) the sphere, tested exactly, in creation order of the
    /// colliders, written to <paramref name="results"/>. Returns how many were written; when there are
    /// more than room, the first in that order are kept.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        if (!BeginSphere(center, radius, layerMask, triggers, out int mask, out bool hitTriggers)) return 0;
        int count = 0;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (!Passes(c, mask, hitTriggers)) continue;
            if (!c.Geometry.BoundsMeetSphere(center, radius) || !c.Geometry.OverlapsSphere(center, radius)) continue;
            results[count++] = c;
        }
        return count;
    }

    /// <summary>As the span overload, appending every overlapping collider to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int? layerMask = null, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!BeginSphere(center, radius, layerMask, triggers, out int mask, out bool hitTriggers)) return 0;
        int count = 0;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Passes(c, mask, hitTriggers)) continue;
            if (!c.Geometry.BoundsMeetSphere(center, radius) || !c.Geometry.OverlapsSphere(center, radius)) continue;
            results.Add(c);
            count++;
        }
        return count;
    }

    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int? layerMask, QueryTriggers triggers)
    {
        _hits.Clear();
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, triggers, out int mask, out bool hitTriggers)) return;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Passes(c, mask, hitTriggers)) continue;
            if (!c.Geometry.BoundsMeetRay(origin, direction, maxDistance, 1e-4f)) continue;
            if (!c.Geometry.Raycast(origin, direction, maxDistance, out float distance, out var normal)) continue;
            InsertHit(new RaycastHit(c, FindBody(c.Transform), origin + direction * distance, normal, distance));
        }
    }

    /// <summary>Keeps <see cref="_hits"/> sorted by distance; colliders arrive in creation order, so ties stay in it.</summary>
    private void InsertHit(RaycastHit hit)
    {
        var hits = _hits;
        int i = hits.Count;
        hits.Add(hit);
        while (i > 0 && hits[i - 1].Distance > hit.Distance)
        {
            hits[i] = hits[i - 1];
            i--;
        }
        hits[i] = hit;
    }

    private bool BeginRay(Vector3 origin, ref Vector3 direction, float maxDistance, int? layerMask, QueryTriggers triggers, out int mask, out bool hitTriggers)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) throw new ArgumentOutOfRangeException(nameof(origin), origin, "A query origin must be finite.");
        if (!float.IsFinite(direction.X + direction.Y + direction.Z)) throw new ArgumentOutOfRangeException(nameof(direction), direction, "A query direction must be finite.");
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A query distance cannot be NaN.");
        mask = layerMask ?? DefaultQueryLayers;
        hitTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseDefault && QueriesHitTriggers);
        direction = Vectors.Normalized(direction);
        if (direction == Vector3.Zero || maxDistance < 0f || mask == 0) return false;
        RefreshGeometry();
        return true;
    }

    private bool BeginSphere(Vector3 center, float radius, int? layerMask, QueryTriggers triggers, out int mask, out bool hitTriggers)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z)) throw new ArgumentOutOfRangeException(nameof(center), center, "A query centre must be finite.");
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        mask = layerMask ?? DefaultQueryLayers;
        hitTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseDefault && QueriesHitTriggers);
        if (mask == 0) return false;
        RefreshGeometry();
        return true;
    }

    private static bool Passes(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>Every collider's world shape from its transform as it is now.</summary>
    private void RefreshGeometry()
    {
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Poses.World(c.Transform, out var position, out var rotation, out var scale);
            c.SetGeometry(ref c.Geometry, position, rotation, scale);
        }
    }
}
