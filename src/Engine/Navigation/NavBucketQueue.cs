namespace Engine.Navigation;

/// <summary>
/// A priority queue for small whole-number step costs (Dial's buckets): a ring of buckets, one per cost
/// level modulo the ring size, which must exceed the largest step. Pushing and popping cost O(1), so a
/// flow-field fill is linear in the cells it reaches. Stale entries are left in place and skipped by
/// the reader. Buckets grow while a crowd's first fields are filled and are reused from then on.
/// </summary>
internal sealed class NavBucketQueue
{
    private readonly int[][] _buckets;
    private readonly int[] _counts;
    private readonly int _mask;

    public NavBucketQueue(int largestStep)
    {
        int size = 2;
        while (size <= largestStep) size <<= 1;
        _mask = size - 1;
        _buckets = new int[size][];
        _counts = new int[size];
        for (int i = 0; i < size; i++) _buckets[i] = new int[16];
    }

    /// <summary>Entries queued and not yet taken (stale ones included).</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
    }

    public void Push(int cell, int cost)
    {
        int b = cost & _mask;
        var bucket = _buckets[b];
        int n = _counts[b];
        if (n == bucket.Length)
        {
            Array.Resize(ref bucket, n * 2);
            _buckets[b] = bucket;
        }
        bucket[n] = cell;
        _counts[b] = n + 1;
        Count++;
    }

    /// <summary>The bucket for <paramref name="cost"/>; its entries are read, then it is emptied with <see cref="Drain"/>.</summary>
    public ReadOnlySpan<int> Bucket(int cost)
    {
        int b = cost & _mask;
        return new ReadOnlySpan<int>(_buckets[b], 0, _counts[b]);
    }

    public void Drain(int cost)
    {
        int b = cost & _mask;
        Count -= _counts[b];
        _counts[b] = 0;
    }
}
