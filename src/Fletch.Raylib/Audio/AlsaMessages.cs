using System.Runtime.InteropServices;

namespace Fletch.Raylib.Audio;

/// <summary>
/// Keeps the ALSA library quiet. Probing for a device on a machine without one makes it print a page of
/// "ALSA lib ..." lines straight to standard error; the game says the same in one log line instead.
/// </summary>
internal static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // The handler is variadic in C; a callee that ignores the extra arguments is safe with the platform's calling
    // conventions, since the caller removes them.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Routes ALSA's messages into nothing for the rest of the process. Does nothing where there is no ALSA.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A handler ALSA refuses leaves it as it was: its messages still show, and nothing else depends on them.
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no messages from it.
        }
    }
}
