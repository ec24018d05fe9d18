using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Slingtruck.Bench;

/// <summary>
/// Samples what a run allocates, on every thread: the runtime's allocation-tick events (one per about 100 KB allocated
/// by a thread) with the type allocated and the thread that allocated it. Counts are samples, so a type seen often is
/// a type allocated much; the listener's own events are allocated on the runtime's dispatch thread, which is left out.
/// </summary>
public sealed class AllocationProbe : EventListener
{
    readonly ConcurrentDictionary<(string Type, ulong Thread), int> ticks = new();
    readonly ulong mainThread;
    volatile bool on;

    public AllocationProbe(ulong mainThread) { this.mainThread = mainThread; }

    /// <summary>The operating system's id of the calling thread (the id the runtime's events carry).</summary>
    public static ulong CurrentOsThread() => (ulong)GetTid();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    public void Start() { ticks.Clear(); on = true; }
    public void Stop() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the GC keyword (0x1) at verbose level carries GCAllocationTick
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        ticks.AddOrUpdate((type, (ulong)e.OSThreadId), 1, (_, n) => n + 1);
    }

    /// <summary>The sampled types by thread, most first.</summary>
    public IEnumerable<string> Report()
        => ticks.OrderByDescending(t => t.Value).Select(t => $"{t.Value,5} ticks  {(t.Key.Thread == mainThread ? "main thread" : "thread " + t.Key.Thread),-14} {t.Key.Type}");
}
