namespace Fletch.Engine.Diagnostics;

/// <summary>Writes each line to standard error as "[info] text" or "[error] text".</summary>
public sealed class StandardErrorSink : ILogSink
{
    private readonly TextWriter? _writer;

    /// <summary>Writes to the process's standard error as it is at the time of each line.</summary>
    public StandardErrorSink()
    {
    }

    /// <summary>Writes to <paramref name="writer"/> instead of standard error.</summary>
    public StandardErrorSink(TextWriter writer)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
    }

    public void Write(LogLevel level, string message)
    {
        TextWriter writer = _writer ?? Console.Error;
        // Pieces instead of a concatenated string; the log's lock keeps them together.
        writer.Write(Log.Prefix(level));
        writer.WriteLine(message);
    }
}
