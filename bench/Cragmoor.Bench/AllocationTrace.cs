/*
 * Counts the runtime's allocation samples by type name from construction on, and Report prints the
 * tally with the largest first.
 */
using System.Diagnostics.Tracing;

namespace Cragmoor.Bench;

/// <summary>Prints the runtime's allocation samples (one per ~100 KB allocated) with the type that tipped it.</summary>
internal sealed class AllocationTrace : EventListener
{
    /// <summary>
    /// Guarded by its own lock, because events can arrive on another thread than the one calling
    /// Report.
    /// </summary>
    private readonly Dictionary<string, int> _types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 selects the GC events, and allocation ticks are raised only at Verbose
        // level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        // Finds the field by name; -1 covers both missing names and no such field.
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        string type = e.Payload[i]?.ToString() ?? "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public void Report()
    {
        lock (_types)
            foreach (var (type, n) in _types.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,4} samples: {type}");
    }
}
