using System.Runtime.InteropServices;

namespace Fletch.Raylib;

/// <summary>
/// GL entry points Raylib does not expose, looked up in the system's GL library (libGL on Linux, the OpenGL
/// framework on macOS, opengl32's wglGetProcAddress on Windows). Call with the window's context current.
/// </summary>
internal static unsafe class GlLibrary
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;
    private const uint GlMaxViewportDims = 0x0D3A;

    // Renderer names of rasterisers that run on the CPU (Mesa's llvmpipe and softpipe, its old swrast, Windows'
    // GDI fallback, SwiftShader).
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "swiftshader", "lavapipe"];

    /// <summary>The GL renderer's name (GL_RENDERER), or null where it cannot be read.</summary>
    public static string? RendererName()
    {
        try
        {
            nint getString = Lookup()?.Invoke("glGetString") ?? 0;
            if (getString == 0) return null;
            byte* name = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The largest viewport the GL draws (GL_MAX_VIEWPORT_DIMS), or null where it cannot be read.</summary>
    public static (int Width, int Height)? MaxViewport()
    {
        try
        {
            nint getIntegerv = Lookup()?.Invoke("glGetIntegerv") ?? 0;
            if (getIntegerv == 0) return null;
            int* dims = stackalloc int[2];
            ((delegate* unmanaged<uint, int*, void>)getIntegerv)(GlMaxViewportDims, dims);
            return dims[0] > 0 && dims[1] > 0 ? (dims[0], dims[1]) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Rasterises single-sampled from now on, even into a multisampled window (glDisable(GL_MULTISAMPLE)).</summary>
    public static void DisableMultisample()
    {
        try
        {
            nint disable = Lookup()?.Invoke("glDisable") ?? 0;
            if (disable != 0) ((delegate* unmanaged<uint, void>)disable)(GlMultisample);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Left multisampled: slower, never wrong.
        }
    }

    /// <summary>
    /// Whether the GL about to be opened is likely to run on a GPU: not where Mesa is told to rasterise in software
    /// (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER) or, on Linux, where there is no GPU render node at all.
    /// </summary>
    public static bool GpuLikely(Func<string, string?> environment, bool hasRenderNode)
    {
        string? always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (environment("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return false;
        return !OperatingSystem.IsLinux() || hasRenderNode;
    }

    /// <summary>Whether Linux shows a GPU render node (/dev/dri/renderD*); true elsewhere.</summary>
    public static bool HasRenderNode()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a renderer of this name draws on the CPU.</summary>
    public static bool IsSoftware(string? rendererName) =>
        rendererName != null && SoftwareRenderers.Any(s => rendererName.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Finds GL functions by name (0 for one the library lacks); null where the GL library cannot be loaded.</summary>
    public static Func<string, nint>? Lookup()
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
