using System.Text;

namespace Fletch.Engine.Diagnostics;

// Interim until the logging pieces land; same public shape as the real sink.
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] log file \"{path}\" cannot be opened: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        _writer?.Write(level == LogLevel.Error ? "[error] " : "[info] ");
        _writer?.WriteLine(message);
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
