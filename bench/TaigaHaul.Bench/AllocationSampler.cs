using System.Diagnostics.Tracing;

namespace TaigaHaul.Bench;

/// <summary>
/// Samples what the runtime allocates (one event about every 100 KB, with the type that crossed the mark), so a
/// benchmark can say which types its frames allocate. Switched on with TAIGAHAUL_BENCH_ALLOC=1.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = [];
    private readonly object _gate = new();

    public bool Recording { get; set; }

    public static AllocationSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable("TAIGAHAUL_BENCH_ALLOC") == "1" ? new AllocationSampler() : null;

    public void Print()
    {
        lock (_gate)
        {
            Console.WriteLine("  allocation samples by type (about 100 KB each):");
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(25))
            {
                Console.WriteLine("    " + Stats.F(bytes / 1024.0, 0).PadLeft(8) + " KB  " + type);
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword at verbose level carries the allocation ticks.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload[typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (_gate)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }
}
