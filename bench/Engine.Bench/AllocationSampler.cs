using System.Diagnostics.Tracing;

namespace Engine.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) counted by type while it listens,
/// so a bench can say what its bytes per frame are made of.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _bytesByType = new();
    private readonly object _gate = new();
    private volatile bool _listening;

    public void Start() => _listening = true;

    public void Stop() => _listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs data)
    {
        if (!_listening || data.EventName is null || !data.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || data.Payload is null) return;
        int typeAt = data.PayloadNames!.IndexOf("TypeName");
        int amountAt = data.PayloadNames.IndexOf("AllocationAmount64");
        if (amountAt < 0) amountAt = data.PayloadNames.IndexOf("AllocationAmount");
        string type = typeAt >= 0 ? data.Payload[typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(data.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (_gate)
        {
            _bytesByType.TryGetValue(type, out long sum);
            _bytesByType[type] = sum + amount;
        }
    }

    /// <summary>The types sampled most, with the bytes per frame their samples stand for.</summary>
    public void Write(TextWriter output, string name, int frames, int top = 12)
    {
        List<KeyValuePair<string, long>> rows;
        lock (_gate) rows = _bytesByType.OrderByDescending(r => r.Value).Take(top).ToList();
        output.WriteLine($"{name}: allocation samples by type (bytes per frame they stand for)");
        foreach (var row in rows) output.WriteLine(FormattableString.Invariant($"  {row.Value / (double)frames,10:0.0}  {row.Key}"));
    }
}
