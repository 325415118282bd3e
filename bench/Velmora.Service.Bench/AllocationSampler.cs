using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Velmora.Service.Bench;

/// <summary>
/// Where the bytes go: listens to the runtime's allocation ticks (one about every 100 KB allocated,
/// naming the type that crossed the mark) and prints the types that took the most, so a change in
/// the bytes per request can be traced to what allocates them.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private long _total;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // GCAllocationTick: AllocationAmount (the bytes since the last tick) and the type at the tick.
        if (eventData.EventId != 10 || eventData.Payload is null || eventData.PayloadNames is null)
            return;
        var type = eventData.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? eventData.Payload[t] as string ?? "?" : "?";
        var amount = eventData.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(eventData.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, old) => old + amount);
        Interlocked.Add(ref _total, amount);
    }

    public void Reset()
    {
        _bytes.Clear();
        Interlocked.Exchange(ref _total, 0);
    }

    /// <summary>The types with the most bytes, as shares of all sampled bytes and per request.</summary>
    public void Print(long requests, int top = 30)
    {
        var total = Math.Max(1, Interlocked.Read(ref _total));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sampled {total / 1024.0 / Math.Max(1, requests):F2} KB/req over {requests} requests; by type:"));
        foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(top))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {100.0 * bytes / total,5:F1} %  {bytes / 1024.0 / Math.Max(1, requests),7:F2} KB/req  {type}"));
    }
}
