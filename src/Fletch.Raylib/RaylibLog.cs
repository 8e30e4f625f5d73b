using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fletch.Engine.Diagnostics;
using Raylib_cs;

namespace Fletch.Raylib;

/// <summary>
/// Raylib's own messages go into the game's log instead of the console: warnings as info lines ("raylib warning:
/// ..."), errors and fatal errors as error lines; Raylib's info chatter is dropped. One log at a time (the window's).
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;

    /// <summary>Routes Raylib's messages into <paramref name="log"/>; call before the first Raylib call that may log.</summary>
    public static void RouteTo(Log log)
    {
        s_log = log;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Stops routing (the log may outlive the window, Raylib's callback must not outlive the log's run).</summary>
    public static void Stop() => s_log = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        Log? log = s_log;
        if (log == null || level < (int)TraceLogLevel.Warning) return;
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            if (level >= (int)TraceLogLevel.Error) log.Error($"raylib: {message}");
            else log.Info($"raylib warning: {message}");
        }
        catch (Exception)
        {
            // An exception must not cross into native code; a message lost is the lesser harm.
        }
    }
}
