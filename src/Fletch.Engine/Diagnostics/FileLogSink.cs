using System.Text;

namespace Fletch.Engine.Diagnostics;

/// <summary>
/// Appends each line to a file (the game's log in the data folder), flushed line by line so a crash loses nothing written.
/// </summary>
/// <remarks>
/// The folder is created if missing. If the file cannot be opened or a write fails, one line says so on standard
/// error and the sink does nothing from then on: a broken log file must never stop the game. A folder, a FIFO (whose
/// opening waits for a reader for ever) or a socket in its place is not opened; a character device such as /dev/null
/// is written to.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    /// <summary>The file this sink appends to.</summary>
    public string Path { get; }

    /// <summary>False once the file could not be opened or written; the sink is then a no-op.</summary>
    public bool IsWorking => _writer != null;

    /// <summary>Opens <paramref name="path"/> for appending, creating its folder.</summary>
    public FileLogSink(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            Storage.FileKind kind = Storage.FileKinds.Of(path, followLinks: true);
            if (kind == Storage.FileKind.Directory || (Storage.FileKinds.IsSpecial(kind) && kind != Storage.FileKind.CharacterDevice))
                throw new IOException($"it is {Storage.FileKinds.Describe(kind)}, not a regular file");
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Fail("cannot be opened", e);
        }
    }

    public void Write(LogLevel level, string message)
    {
        StreamWriter? writer = _writer;
        if (writer == null)
            return;
        try
        {
            writer.Write(Log.Prefix(level));
            writer.WriteLine(message);
        }
        catch (Exception e)
        {
            Fail("cannot be written", e);
        }
    }

    /// <summary>Closes the file; later lines are dropped.</summary>
    public void Dispose()
    {
        StreamWriter? writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception)
        {
            // Closing a broken file; the lines are already flushed or lost.
        }
    }

    private void Fail(string what, Exception e)
    {
        StreamWriter? writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception)
        {
        }
        try
        {
            Console.Error.WriteLine($"[error] log file \"{Path}\" {what}, logging to it stops: {e.Message}");
        }
        catch (Exception)
        {
        }
    }
}
