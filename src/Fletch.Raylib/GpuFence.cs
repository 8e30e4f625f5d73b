namespace Fletch.Raylib;

/// <summary>
/// A fence in the GL command stream, to learn without blocking when the GPU (or a software rasteriser's threads) has
/// finished the frame's drawing, so the host can keep polling input meanwhile instead of blocking in the swap.
/// </summary>
/// <remarks>
/// Raylib exposes no fences, so the GL 3.2 entry points are looked up in the system's GL library
/// (<see cref="GlLibrary"/>) with the window's context current. <see cref="TryCreate"/> returns null where they
/// cannot be found; the host then simply swaps.
/// </remarks>
internal sealed unsafe class GpuFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint WaitFailed = 0x911D;

    private readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private readonly delegate* unmanaged<nint, void> _deleteSync;
    private readonly delegate* unmanaged<void> _flush;
    private nint _sync;

    private GpuFence(nint fenceSync, nint clientWaitSync, nint deleteSync, nint flush)
    {
        _fenceSync = (delegate* unmanaged<uint, uint, nint>)fenceSync;
        _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)clientWaitSync;
        _deleteSync = (delegate* unmanaged<nint, void>)deleteSync;
        _flush = (delegate* unmanaged<void>)flush;
    }

    /// <summary>Looks the entry points up; null if this system's GL library lacks them. Call with the window open.</summary>
    public static GpuFence? TryCreate()
    {
        try
        {
            Func<string, nint>? lookup = GlLibrary.Lookup();
            if (lookup == null) return null;
            nint fence = lookup("glFenceSync"), wait = lookup("glClientWaitSync"), delete = lookup("glDeleteSync"), flush = lookup("glFlush");
            return fence != 0 && wait != 0 && delete != 0 && flush != 0 ? new GpuFence(fence, wait, delete, flush) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Places a fence after everything drawn so far and sends the commands on their way.</summary>
    public void Insert()
    {
        Delete();
        _sync = _fenceSync(SyncGpuCommandsComplete, 0);
        _flush();
    }

    /// <summary>Sends the commands issued so far on their way (glFlush), placing no fence.</summary>
    public void Flush() => _flush();

    /// <summary>True once everything before the fence is done (or there is no fence, or the wait failed).</summary>
    public bool IsDone() => Wait(TimeSpan.Zero);

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for everything before the fence to be done, returning as soon as it is;
    /// true then (or with no fence, or when the wait failed), false at the time-out.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        if (_sync == 0) return true;
        ulong nanoseconds = (ulong)Math.Max(0L, timeout.Ticks) * 100UL;
        uint result = _clientWaitSync(_sync, 0, nanoseconds);
        if (result is AlreadySignaled or ConditionSatisfied or WaitFailed)
        {
            Delete();
            return true;
        }
        return false;
    }

    /// <summary>Drops the fence (before the context goes away).</summary>
    public void Delete()
    {
        if (_sync == 0) return;
        _deleteSync(_sync);
        _sync = 0;
    }
}
