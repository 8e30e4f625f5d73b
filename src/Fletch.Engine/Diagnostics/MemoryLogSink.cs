namespace Fletch.Engine.Diagnostics;

/// <summary>Keeps every line in memory, for tests. Thread-safe; every read returns a copy.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _lock = new();
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    /// <summary>All lines so far, oldest first, with their raw text.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    /// <summary>The raw text of the error lines, oldest first.</summary>
    public IReadOnlyList<string> Errors => Filter(LogLevel.Error);

    /// <summary>The raw text of the information lines, oldest first.</summary>
    public IReadOnlyList<string> Infos => Filter(LogLevel.Info);

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
            _entries.Add((level, message));
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }

    private string[] Filter(LogLevel level)
    {
        lock (_lock)
        {
            var result = new List<string>();
            foreach (var entry in _entries)
            {
                if (entry.Level == level)
                    result.Add(entry.Message);
            }
            return result.ToArray();
        }
    }
}
