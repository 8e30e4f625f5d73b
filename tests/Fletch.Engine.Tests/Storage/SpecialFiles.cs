using System.Diagnostics;

namespace Fletch.Engine.Tests.Storage;

/// <summary>FIFOs, links and held locks for storage tests (Linux tools: mkfifo, flock).</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path) => RunTool("mkfifo", path);

    /// <summary>Reads <paramref name="fifo"/> to its end on another thread; the task gives what came out.</summary>
    public static Task<byte[]> DrainFifo(string fifo) =>
        Task.Factory.StartNew(() => File.ReadAllBytes(fifo), TaskCreationOptions.LongRunning);

    /// <summary>The result of <paramref name="task"/>, failing the test if it does not end within a generous bound.</summary>
    public static T Finish<T>(Task<T> task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the call blocked");
        return task.Result;
    }

    /// <summary>
    /// Runs <paramref name="action"/> with a generous bound, so that code which blocks for ever (opening a FIFO nobody
    /// writes) fails the test instead of hanging the run.
    /// </summary>
    public static T WithinBound<T>(Func<T> action)
    {
        return Finish(Task.Factory.StartNew(action, TaskCreationOptions.LongRunning));
    }

    /// <summary>Starts a separate process that holds an exclusive flock on <paramref name="path"/> until killed (its
    /// child, a sleep, does not share the lock).</summary>
    public static Process HoldLockInAnotherProcess(string path)
    {
        string ready = path + ".held";
        var process = Process.Start(new ProcessStartInfo("flock", ["-x", "-o", path, "sh", "-c", $"touch '{ready}'; exec sleep 600"])
        {
            UseShellExecute = false,
        })!;
        var wait = Stopwatch.StartNew();
        while (!File.Exists(ready))
        {
            Assert.False(process.HasExited, "flock exited early");
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), "flock did not take the lock");
            Thread.Sleep(10);
        }
        return process;
    }

    private static void RunTool(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
