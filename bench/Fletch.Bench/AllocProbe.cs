using System.Diagnostics.Tracing;

namespace Fletch.Bench;

/// <summary>
/// Finds what allocates: samples the runtime's allocation ticks (one about every 100 KB) while a benchmark runs and
/// prints the sampled types, most first, to standard error. The runtime hands the listener its events late, on
/// another thread, so a sample is kept by its time stamp, not by what is being measured when it arrives.
/// </summary>
internal sealed class AllocProbe : EventListener
{
    private readonly List<(DateTime At, string Type)> _samples = new();
    private static readonly List<(DateTime From, DateTime To)> s_windows = new();
    private static DateTime s_from;

    /// <summary>Set by a benchmark around the frames it measures; only their allocations are sampled.</summary>
    public static bool Measuring
    {
        set
        {
            if (!Sampling) return;
            if (value) s_from = DateTime.UtcNow;
            else lock (s_windows) s_windows.Add((s_from, DateTime.UtcNow));
        }
    }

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
        probe.Dispose(); // flushes the events still on their way
        lock (probe._samples)
        {
            Dictionary<string, int> types = probe._samples.Where(p => InWindow(p.At)).GroupBy(p => p.Type).ToDictionary(g => g.Key, g => g.Count());
            Console.Error.WriteLine($"{name} allocation samples (about 100 KB each):");
            foreach ((string type, int count) in types.OrderByDescending(p => p.Value)) Console.Error.WriteLine($"  {count,5} {type}");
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
        if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload![at]?.ToString() ?? "?" : "?";
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type));
    }

    private static bool InWindow(DateTime at)
    {
        lock (s_windows) return s_windows.Any(w => at >= w.From && at <= w.To);
    }
}
