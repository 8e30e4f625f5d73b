namespace Fletch.Engine.Diagnostics;

/// <summary>
/// Error and information lines of one game instance: counts them, keeps the last few for the report and
/// forwards each to the sinks (standard error, the log file, a memory sink in tests).
/// </summary>
/// <remarks>
/// Thread-safe. Writing a line allocates only its formatted form for <see cref="Recent"/>; sinks are held in an
/// array replaced on add/remove, so forwarding allocates nothing.
/// </remarks>
public sealed class Log
{
    /// <summary>How many formatted lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 20;

    private readonly object _lock = new();
    private readonly string[] _recent = new string[RecentCapacity];
    private int _recentStart;
    private int _recentCount;
    private ILogSink[] _sinks = [];
    private HashSet<ILogSink>? _failedSinks;
    private int _errorCount;
    private int _infoCount;
    private int _sinkFailureCount;

    /// <summary>Number of error lines written so far.</summary>
    public int ErrorCount { get { lock (_lock) return _errorCount; } }

    /// <summary>Number of information lines written so far.</summary>
    public int InfoCount { get { lock (_lock) return _infoCount; } }

    /// <summary>Number of times a sink threw while writing (each failure counted, each sink reported once).</summary>
    public int SinkFailureCount { get { lock (_lock) return _sinkFailureCount; } }

    /// <summary>
    /// A copy of the last <see cref="RecentCapacity"/> lines, oldest first, formatted as "[error] text" or "[info] text".
    /// Allocates a new list on each read; meant for the report, not for every frame.
    /// </summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            lock (_lock)
            {
                var copy = new string[_recentCount];
                for (int i = 0; i < _recentCount; i++)
                    copy[i] = _recent[(_recentStart + i) % RecentCapacity];
                return copy;
            }
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line of the given level: counts it, keeps it in <see cref="Recent"/> and forwards it to every sink.</summary>
    public void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        string formatted = Format(level, message);
        lock (_lock)
        {
            if (level == LogLevel.Error)
                _errorCount++;
            else
                _infoCount++;

            if (_recentCount < RecentCapacity)
            {
                _recent[(_recentStart + _recentCount) % RecentCapacity] = formatted;
                _recentCount++;
            }
            else
            {
                _recent[_recentStart] = formatted;
                _recentStart = (_recentStart + 1) % RecentCapacity;
            }

            foreach (ILogSink sink in _sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch (Exception e)
                {
                    OnSinkFailed(sink, e);
                }
            }
        }
    }

    /// <summary>Adds a sink; it receives lines written from now on. Adding the same sink twice has no effect.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_lock)
        {
            if (Array.IndexOf(_sinks, sink) >= 0)
                return;
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink; returns false if it was not added.</summary>
    public bool RemoveSink(ILogSink sink)
    {
        lock (_lock)
        {
            int index = Array.IndexOf(_sinks, sink);
            if (index < 0)
                return false;
            var sinks = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, sinks, 0, index);
            Array.Copy(_sinks, index + 1, sinks, index, sinks.Length - index);
            _sinks = sinks;
            return true;
        }
    }

    /// <summary>The prefix a line of this level carries: "[error] " or "[info] ".</summary>
    public static string Prefix(LogLevel level) => level == LogLevel.Error ? "[error] " : "[info] ";

    /// <summary>"[error] text" or "[info] text".</summary>
    public static string Format(LogLevel level, string message) => string.Concat(Prefix(level), message);

    private void OnSinkFailed(ILogSink sink, Exception e)
    {
        _sinkFailureCount++;
        _failedSinks ??= new HashSet<ILogSink>(ReferenceEqualityComparer.Instance);
        if (!_failedSinks.Add(sink))
            return;
        // Not through the log itself: the failing sink would be called again.
        try
        {
            Console.Error.WriteLine($"[error] log sink {sink.GetType().Name} failed and is skipped for that line: {e.Message}");
        }
        catch
        {
            // Standard error is gone too; nothing left to tell.
        }
    }
}
