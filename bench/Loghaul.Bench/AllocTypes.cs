/*
 * Tallies sampled allocations by type name: the listener enables the runtime's events when that
 * source appears, and each allocation tick that arrives while on is set adds one to counts, under
 * a lock on it.
 */
using System.Diagnostics.Tracing;

namespace Loghaul.Bench;

/// <summary>Probe: which types the process allocates, sampled by the runtime every ~100 KB.</summary>
internal sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, int> counts = [];
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        // A tick without a TypeName field, or with a null one, is counted as "?".
        string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts) counts[t] = counts.GetValueOrDefault(t) + 1;
    }
}
