/*
 * Checks a log that counts lines by level, keeps the latest ones in Recent and passes each message
 * to its sinks. Recent holds lines with a level prefix, while sinks get the level and the bare
 * message. The tests also cover a sink that throws, the bytes allocated for a line, and writers on
 * several threads.
 */
using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Tests.Diagnostics;

/// <summary>
/// One test replaces Console.Error, which the whole process shares, so this class joins the
/// collection that does not run in parallel with others.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class LogTests
{
    [Fact]
    public void Counters_AndRecent_KeepTheLastTwentyLinesOldestFirst()
    {
        var log = new Log();
        for (int i = 0; i < 25; i++)
        {
            // 0, 5, 10, 15 and 20 are errors, which gives 5 errors and 20 infos. Of the 25 lines
            // the first five drop out, so Recent starts at e5.
            if (i % 5 == 0)
                log.Error($"e{i}");
            else
                log.Info($"i{i}");
        }

        Assert.Equal(5, log.ErrorCount);
        Assert.Equal(20, log.InfoCount);
        IReadOnlyList<string> recent = log.Recent;
        Assert.Equal(Log.RecentCapacity, recent.Count);
        Assert.Equal("[error] e5", recent[0]);
        Assert.Equal("[info] i6", recent[1]);
        Assert.Equal("[info] i24", recent[^1]);
    }

    [Fact]
    public void Recent_BeforeItFills_HoldsWhatWasWritten()
    {
        var log = new Log();
        log.Info("a");
        log.Error("b");
        Assert.Equal(["[info] a", "[error] b"], log.Recent);
    }

    [Fact]
    public void Sinks_GetTheRawMessage_AndARemovedSinkGetsNoMore()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Adding the same sink again has no effect: each message arrives once, and a single
        // RemoveSink takes it out.
        log.AddSink(sink);
        log.Info("hello");
        log.Error("broken");
        Assert.True(log.RemoveSink(sink));
        Assert.False(log.RemoveSink(sink));
        log.Error("unseen");

        Assert.Equal([(LogLevel.Info, "hello"), (LogLevel.Error, "broken")], sink.Entries);
        Assert.Equal(["broken"], sink.Errors);
        Assert.Equal(["hello"], sink.Infos);
        // The error written after the removal is missing here because the count is read as 2 from
        // the two earlier errors plus this one, less none: "broken" and "unseen".
        Assert.Equal(2, log.ErrorCount);
    }

    [Fact]
    public void ThrowingSink_DoesNotStopLogging_OrTheOtherSinks()
    {
        var log = new Log();
        var before = new MemoryLogSink();
        var after = new MemoryLogSink();
        log.AddSink(before);
        // The broken sink sits between two working ones, so the test sees both the sink called
        // before it and the one called after it.
        log.AddSink(new ThrowingSink());
        log.AddSink(after);

        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            log.Error("one");
            log.Error("two");
        }
        finally
        {
            // Restored in a finally block, so a failure does not leave later tests writing to this
            // captured writer.
            Console.SetError(stderr);
        }

        Assert.Equal(2, log.ErrorCount);
        Assert.Equal(["one", "two"], before.Errors);
        Assert.Equal(["one", "two"], after.Errors);
        // Failures are counted per line, two here, though only one report is printed.
        Assert.Equal(2, log.SinkFailureCount);
        // Reported once for the sink, not once per line.
        string[] reports = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(reports);
        Assert.Contains(nameof(ThrowingSink), reports[0]);
    }

    [Fact]
    public void Writing_AllocatesNoMoreThanTheFormattedLine()
    {
        var log = new Log();
        log.AddSink(new NullSink());
        log.AddSink(new NullSink());
        const string message = "0123456789";
        // A first line before measuring keeps one-time costs out of the average.
        log.Info(message);

        // The average over 1000 lines, by whole-number division. The sinks do nothing, so the
        // bytes are the log's own.
        long perLine = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 1000; i++)
                log.Info(message);
        }) / 1000;

        // "[info] 0123456789" is 17 chars: about 60 bytes as a string object.
        Assert.InRange(perLine, 1, 80);
    }

    [Fact]
    public void ConcurrentWriters_LoseNoLine()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Even numbers write errors and odd ones infos, 1000 of each. A lost update in the
        // counters or the sink would leave a total short.
        Parallel.For(0, 2000, i =>
        {
            if (i % 2 == 0)
                log.Error("e");
            else
                log.Info("i");
        });
        Assert.Equal(1000, log.ErrorCount);
        Assert.Equal(1000, log.InfoCount);
        Assert.Equal(2000, sink.Entries.Count);
        Assert.Equal(20, log.Recent.Count);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new InvalidOperationException("sink is broken");
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
