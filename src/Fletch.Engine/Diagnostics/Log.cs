namespace Fletch.Engine.Diagnostics;

public enum LogLevel { Info, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

// Interim: replaced by the full logging pieces.
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Queue<string> _recent = new();

    public int ErrorCount { get; private set; }
    public int InfoCount { get; private set; }
    public IReadOnlyList<string> Recent => _recent.ToArray();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message) { InfoCount++; Write(LogLevel.Info, message); }
    public void Error(string message) { ErrorCount++; Write(LogLevel.Error, message); }

    private void Write(LogLevel level, string message)
    {
        _recent.Enqueue((level == LogLevel.Error ? "[error] " : "[info] ") + message);
        while (_recent.Count > 20) _recent.Dequeue();
        foreach (ILogSink sink in _sinks) sink.Write(level, message);
    }
}

public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _entries;
    public IReadOnlyList<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    public IReadOnlyList<string> Infos => _entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
    public void Write(LogLevel level, string message) { lock (_entries) _entries.Add((level, message)); }
    public void Clear() { lock (_entries) _entries.Clear(); }
}
