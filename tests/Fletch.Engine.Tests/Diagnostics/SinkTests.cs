/*
 * Checks the concrete sinks: the one that writes to a text writer, the one that appends to a file,
 * and the one that keeps entries in memory. The file tests work under a unique temporary folder
 * that is deleted on disposal, which xUnit performs after each test. Standard error is swapped in
 * the test of an unopenable file, so the class shares the non-parallel console collection.
 */
using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Tests.Diagnostics;

[Collection(ConsoleCollection.Name)]
public sealed class SinkTests : IDisposable
{
    /// <summary>
    /// Just a path at this point: tests that touch no file leave it uncreated, which is why Dispose
    /// checks for it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fletch-sinks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void StandardErrorSink_WritesPrefixedLines()
    {
        // A fixed newline keeps the expected text the same on each platform.
        var writer = new StringWriter { NewLine = "\n" };
        var log = new Log();
        log.AddSink(new StandardErrorSink(writer));
        log.Info("started");
        log.Error("bad level file");
        Assert.Equal("[info] started\n[error] bad level file\n", writer.ToString());
    }

    [Fact]
    public void FileLogSink_CreatesTheFolder_AndAppendsAcrossRuns()
    {
        string path = Path.Combine(_folder, "nested", "fletch.log");
        // The block disposes the first sink before the second opens the same path, imitating two
        // runs of the program in sequence.
        using (var first = new FileLogSink(path))
        {
            Assert.True(first.IsWorking);
            first.Write(LogLevel.Info, "run one");
            // Flushed per line: readable while the sink is still open.
            string whileOpen = ReadShared(path);
            Assert.Equal($"[info] run one{Environment.NewLine}", whileOpen);
        }
        using (var second = new FileLogSink(path))
            second.Write(LogLevel.Error, "run two");

        Assert.Equal(["[info] run one", "[error] run two"], File.ReadAllLines(path));
    }

    [Fact]
    public void FileLogSink_ThatCannotOpen_ReportsOnceAndDoesNothing()
    {
        Directory.CreateDirectory(_folder);
        string blocker = Path.Combine(_folder, "not-a-folder");
        // A plain file where a parent folder is needed makes opening fail on any platform, without
        // relying on permissions.
        File.WriteAllText(blocker, "x");
        string path = Path.Combine(blocker, "fletch.log");

        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        // Declared outside the try so that its state can be checked once standard error is
        // restored.
        FileLogSink sink;
        try
        {
            sink = new FileLogSink(path);
            var log = new Log();
            log.AddSink(sink);
            log.Error("first");
            log.Error("second");
            Assert.Equal(2, log.ErrorCount);
            // Zero failures means the sink swallows writes itself instead of throwing to the log,
            // so the single line captured below comes from the sink's own report.
            Assert.Equal(0, log.SinkFailureCount);
        }
        finally
        {
            Console.SetError(stderr);
        }

        Assert.False(sink.IsWorking);
        string[] lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("[error] log file", lines[0]);
        Assert.Contains(path, lines[0]);
    }

    [Fact]
    public void MemoryLogSink_Clear_ForgetsEverything()
    {
        var sink = new MemoryLogSink();
        sink.Write(LogLevel.Error, "x");
        sink.Write(LogLevel.Info, "y");
        sink.Clear();
        Assert.Empty(sink.Entries);
        Assert.Empty(sink.Errors);
        Assert.Empty(sink.Infos);
    }

    private static string ReadShared(string path)
    {
        // The sink still holds the file open for writing, so this reader must allow shared write
        // access; File.ReadAllText does not, and would fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
