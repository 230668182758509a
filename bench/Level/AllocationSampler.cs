/*
 * Listens in-process to the .NET runtime's event source. OnEventSourceCreated subscribes,
 * OnEventWritten adds each allocation tick to a per-type tally, and Print writes the tally and
 * empties it. Events may arrive on a thread other than the printing one, so both sides take the
 * same lock.
 */
using System.Diagnostics.Tracing;

namespace Updraft.Bench.Level;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB allocated) by type name while
/// <see cref="On"/> is set: a cheap view of what a long climb allocates, without a profiler.</summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int samples, long bytes)> _byType = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the runtime can add a version suffix to the event name.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        // Without a type name there is nothing to group by, so the event is dropped; a missing
        // amount still counts as a sample of 0 bytes.
        if (nameAt < 0) return;
        var name = e.Payload[nameAt] as string ?? "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (_lock)
        {
            // A type not met before leaves t at (0, 0), so its first sample stores (1, amount).
            _byType.TryGetValue(name, out var t);
            _byType[name] = (t.samples + 1, t.bytes + amount);
        }
    }

    public void Print(int top)
    {
        lock (_lock)
        {
            Console.WriteLine("  sampled allocations by type (samples, bytes the samples stand for):");
            foreach (var (name, (n, b)) in _byType.OrderByDescending(kv => kv.Value.bytes).Take(top))
                Console.WriteLine(FormattableString.Invariant($"    {n,5}  {b,12:N0}  {name}"));
            _byType.Clear();
        }
    }
}
