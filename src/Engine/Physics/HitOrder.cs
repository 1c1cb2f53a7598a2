namespace Engine.Physics;

/// <summary>Orders hits by distance, then by the colliders' creation order.</summary>
internal static class HitOrder
{
    /// <summary>Cached so that sorting allocates nothing.</summary>
    public static readonly Comparison<RaycastHit> Comparison = Compare;

    private static int Compare(RaycastHit x, RaycastHit y)
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Sequence.CompareTo(y.Collider.Sequence);
    }
}
