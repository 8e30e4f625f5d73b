using System.Diagnostics.Tracing;

namespace Fletch.Bench;

/// <summary>
/// Finds what allocates: samples the runtime's allocation ticks (one about every 100 KB) while a benchmark runs and
/// prints the sampled types, most first, to standard error.
/// </summary>
internal sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, int> _types = new();
    private static volatile bool s_on;

    /// <summary>Set by a benchmark around the frames it measures; only their allocations are sampled.</summary>
    public static bool Measuring { set => s_on = value; }

    /// <summary>True while a probe runs: a benchmark may run longer to collect enough samples.</summary>
    public static bool Sampling { get; private set; }

    private static readonly SortedDictionary<int, long> s_byFrame = new();

    /// <summary>Adds what frame <paramref name="index"/> of a measured run allocated (its own thread's bytes).</summary>
    public static void Frame(int index, long bytes) => s_byFrame[index] = s_byFrame.GetValueOrDefault(index) + bytes;

    public static void Around(string name, Action run)
    {
        using var probe = new AllocProbe();
        Sampling = true;
        try { run(); }
        finally { Sampling = false; }
        lock (probe._types)
        {
            Console.Error.WriteLine($"{name} allocation samples (about 100 KB each):");
            foreach ((string type, int count) in probe._types.OrderByDescending(p => p.Value)) Console.Error.WriteLine($"  {count,5} {type}");
            if (s_byFrame.Count > 0)
            {
                Console.Error.WriteLine($"{name} bytes by frame of a run, summed over the runs (frames that allocated):");
                foreach ((int frame, long bytes) in s_byFrame.Where(p => p.Value > 0)) Console.Error.WriteLine($"  frame {frame,4}: {bytes}");
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!s_on || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload![at]?.ToString() ?? "?" : "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
