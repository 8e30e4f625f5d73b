namespace Fletch.Engine.Tests.Diagnostics;

/// <summary>The bytes a piece of code allocates on this thread, and nothing else's.</summary>
public static class ThreadAllocations
{
    /// <summary>
    /// Bytes this thread allocates while <paramref name="action"/> runs. A collection started by another thread (another
    /// test allocating) counts the unused rest of this thread's allocation context, up to 8 KB, as allocated by this
    /// thread, at whatever moment it comes. Collecting here first leaves this thread no context to count, so the figure
    /// is exactly what <paramref name="action"/> allocates.
    /// </summary>
    public static long During(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
