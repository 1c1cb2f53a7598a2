namespace Engine.Physics;

/// <summary>Delivery order of trigger begins: earliest in the step first, then by the colliders' creation order.</summary>
internal static class EventOrder
{
    /// <summary>Cached so that sorting allocates nothing.</summary>
    public static readonly Comparison<PhysicsEvent> Comparison = Compare;

    private static int Compare(PhysicsEvent x, PhysicsEvent y)
    {
        int c = x.Time.CompareTo(y.Time);
        if (c != 0) return c;
        c = x.A.Sequence.CompareTo(y.A.Sequence);
        return c != 0 ? c : x.B.Sequence.CompareTo(y.B.Sequence);
    }
}
