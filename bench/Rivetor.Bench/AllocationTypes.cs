using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Rivetor.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) taken within chosen spans of time, by type: where the
/// bytes a measured stretch allocates go. Mark each span with <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private readonly List<(DateTime from, DateTime to)> _spans = new();
    private readonly List<(DateTime at, string type, long bytes)> _samples = new();
    private DateTime _from;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's garbage-collection events, with the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null || e.Payload == null) return;
        string type = "?";
        long bytes = 100_000;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "TypeName") type = e.Payload[i]?.ToString() ?? "?";
            if (e.PayloadNames[i] == "AllocationAmount64") bytes = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        lock (_samples) _samples.Add((e.TimeStamp, type, bytes));
    }

    public void Begin() => _from = DateTime.UtcNow;

    public void End()
    {
        lock (_samples) _spans.Add((_from, DateTime.UtcNow));
    }

    /// <summary>The types that took the most of the sampled bytes within the spans (the events arrive a little late: wait first).</summary>
    public IEnumerable<string> Top(int n)
    {
        Thread.Sleep(1500);
        lock (_samples)
            foreach (var (at, type, bytes) in _samples)
                if (_spans.Any(s => at >= s.from && at <= s.to)) _bytes.AddOrUpdate(type, bytes, (_, v) => v + bytes);
        return _bytes.OrderByDescending(p => p.Value).Take(n).Select(p => $"{p.Value / 1024,8} KB  {p.Key}");
    }
}
