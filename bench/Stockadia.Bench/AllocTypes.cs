using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>
/// What the runtime saw being allocated, by type: the garbage collector reports a sample about every
/// 100 KB allocated on a thread, with the type of the object that crossed the mark. Used by the sim
/// bench under STOCKADIA_PROFILE=allocs to tell which list or array grew in the measured frames.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private readonly ConcurrentDictionary<string, (long Bytes, int Samples)> _types = new();
    private volatile bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at the verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        string type = "?";
        long bytes = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "TypeName") type = e.Payload![i] as string ?? "?";
            else if (e.PayloadNames[i] == "AllocationAmount64") bytes = Convert.ToInt64(e.Payload![i]);
        }
        _types.AddOrUpdate(type, (bytes, 1), (_, v) => (v.Bytes + bytes, v.Samples + 1));
    }

    public IEnumerable<(string Type, long Bytes, int Samples)> Rows() =>
        _types.OrderByDescending(kv => kv.Value.Bytes).Select(kv => (kv.Key, kv.Value.Bytes, kv.Value.Samples));
}
