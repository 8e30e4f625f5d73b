namespace Fletch.Engine.Diagnostics;

// Interim until the logging pieces land; same public shape as the real sink.
public sealed class StandardErrorSink : ILogSink
{
    private readonly TextWriter? _writer;

    public StandardErrorSink()
    {
    }

    public StandardErrorSink(TextWriter writer)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
    }

    public void Write(LogLevel level, string message)
    {
        TextWriter writer = _writer ?? Console.Error;
        writer.Write(level == LogLevel.Error ? "[error] " : "[info] ");
        writer.WriteLine(message);
    }
}
