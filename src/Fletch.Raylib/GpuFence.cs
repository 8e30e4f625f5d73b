using System.Runtime.InteropServices;

namespace Fletch.Raylib;

/// <summary>
/// A fence in the GL command stream, to learn without blocking when the GPU (or a software rasteriser's threads) has
/// finished the frame's drawing, so the host can keep polling input meanwhile instead of blocking in the swap.
/// </summary>
/// <remarks>
/// Raylib exposes no fences, so the GL 3.2 entry points are looked up in the system's GL library (libGL on Linux,
/// the OpenGL framework on macOS, opengl32's wglGetProcAddress on Windows) with the window's context current.
/// <see cref="TryCreate"/> returns null where they cannot be found; the host then simply swaps.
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
            Func<string, nint>? lookup = Lookup();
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

    /// <summary>True once everything before the fence is done (or there is no fence, or the wait failed).</summary>
    public bool IsDone()
    {
        if (_sync == 0) return true;
        uint result = _clientWaitSync(_sync, 0, 0);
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

    private static Func<string, nint>? Lookup()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl)) return null;
            return name => NativeLibrary.TryGetExport(gl, name, out nint f) ? f : 0;
        }
        if (OperatingSystem.IsMacOS())
        {
            if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out nint gl)) return null;
            return name => NativeLibrary.TryGetExport(gl, name, out nint f) ? f : 0;
        }
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out nint gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out nint getProc)) return null;
            var wglGetProcAddress = (delegate* unmanaged<byte*, nint>)getProc;
            return name =>
            {
                // GL 1.1 functions are exports of opengl32; later ones come from the driver.
                if (NativeLibrary.TryGetExport(gl, name, out nint f)) return f;
                nint bytes = Marshal.StringToHGlobalAnsi(name);
                // wglGetProcAddress may answer 1, 2, 3 or -1 for "no such function".
                try { nint p = wglGetProcAddress((byte*)bytes); return p is 1 or 2 or 3 or -1 ? 0 : p; }
                finally { Marshal.FreeHGlobal(bytes); }
            };
        }
        return null;
    }
}
