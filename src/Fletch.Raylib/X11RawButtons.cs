using System.Numerics;
using System.Runtime.InteropServices;
using Fletch.Engine.Diagnostics;

namespace Fletch.Raylib;

/// <summary>A press or release of the primary button, at a position in window pixels from the top-left.</summary>
internal readonly record struct ButtonEdge(bool Down, Vector2 TopLeft);

/// <summary>
/// Every press and release of the left mouse button over the game's window on X11, in order, however close together:
/// a second connection to the X server listens to XInput2's raw button events, which queue up until
/// <see cref="Drain"/> takes them.
/// </summary>
/// <remarks>
/// <para>Raylib keeps the buttons only as a state that each poll replaces, so a click whose press and release reach the
/// window between two polls (a synthetic click, a quick tap on a touchpad) is lost. Raw events are the same clicks as
/// a queue; every client may listen to them on the root window (a window's own button events belong to the one
/// client that selected them, the window's). They carry no position: <see cref="Drain"/> asks the server where the
/// pointer is as it takes each one, and keeps a press only where the game's window is the window under the pointer.
/// A release always ends a press that was kept. Buttons follow the pointer mapping (a left-handed mouse swaps them);
/// the wheel and other buttons are ignored.</para>
/// <para>The game's window is found by its _NET_WM_PID (GLFW sets it; Raylib's window handle is GLFW's own, not the X
/// window). <see cref="TryOpen"/> returns null, with one info line saying why, where any of this is missing: not X11,
/// no libXi or no XInput 2.1, no such window. An X error on this connection ends the listening
/// (<see cref="IsLive"/> turns false, with one info line); the caller then reads Raylib's buttons again.</para>
/// <para>Everything runs on the thread that polls the window; <see cref="Drain"/> never blocks on input (it takes only
/// the events already queued) and allocates nothing. While it runs it sets its own handler for X errors, so an error on
/// this connection does not end the process, and puts the previous handler back before it returns.</para>
/// </remarks>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int MaxButtons = 32;
    /// <summary>How deep under the root the game's window may sit: a window manager's frame, perhaps a frame in a frame.</summary>
    private const int MaxDepth = 4;

    // The X error seen while this connection's calls ran; one connection at a time sets the handler, on one thread.
    [ThreadStatic] private static nint s_listening;
    [ThreadStatic] private static int s_errorCode;

    private readonly X11 _x;
    private readonly Log _log;
    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly byte[] _buttonMap = new byte[MaxButtons];
    private readonly List<ButtonEdge> _edges = new();
    private bool _held;
    private Vector2 _lastAt;
    private bool _disposed;

    private X11RawButtons(X11 x, Log log, nint display, nuint root, nuint window, int opcode)
    {
        _x = x;
        _log = log;
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
        IsLive = true;
    }

    /// <summary>True while the listener works; false once it has failed or been disposed.</summary>
    public bool IsLive { get; private set; }

    /// <summary>
    /// Opens the listener for the game's window (open already, <paramref name="width"/> by <paramref name="height"/>
    /// pixels), or returns null after one info line in <paramref name="log"/> saying why it cannot.
    /// </summary>
    public static X11RawButtons? TryOpen(Log log, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(log);
        string? problem = Open(log, width, height, out X11RawButtons? buttons);
        if (buttons != null)
        {
            log.Info("mouse buttons: X input raw events (every click counts, however short)");
            return buttons;
        }
        log.Info($"mouse buttons: the window's polled state ({problem}); a click shorter than a poll may be lost");
        return null;
    }

    private static string? Open(Log log, int width, int height, out X11RawButtons? buttons)
    {
        buttons = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "not X11";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no X display";
        X11? x = X11.Load(out string? missing);
        if (x == null) return missing;

        nint display = x.OpenDisplay(null);
        if (display == 0) return "the X display does not answer";
        nint previous = x.SetErrorHandler(&OnError);
        s_listening = display;
        s_errorCode = 0;
        string? problem = null;
        try
        {
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) return problem = "no XInput extension";
            }
            // From 2.1 on raw events come whoever grabs the pointer; before, a press in the window (which GLFW's
            // connection grabs until the release) would hide its own release.
            if (x.XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) return problem = "no XInput 2.1";
            nuint root = x.DefaultRootWindow(display);
            nuint window = FindWindow(x, display, root, Environment.ProcessId, width, height);
            if (window == 0 || s_errorCode != 0) return problem = "the game's X window is not found";

            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            x.XISelectEvents(display, root, &eventMask, 1);
            x.Sync(display, 0);
            if (s_errorCode != 0) return problem = $"X error {s_errorCode} selecting raw button events";

            buttons = new X11RawButtons(x, log, display, root, window, opcode);
            buttons.ReadButtonMap();
            return null;
        }
        finally
        {
            // Closed while the handler is still ours: closing syncs, and an error then must not reach Xlib's default
            // handler, which ends the process.
            if (problem != null) x.CloseDisplay(display);
            s_listening = 0;
            x.SetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
    }

    /// <summary>
    /// Takes every raw button event queued since the last call, in order, as presses and releases of the primary
    /// button; the span is valid until the next call. Empty once the listener has failed.
    /// </summary>
    public ReadOnlySpan<ButtonEdge> Drain()
    {
        _edges.Clear();
        if (!IsLive) return default;
        nint previous = _x.SetErrorHandler(&OnError);
        s_listening = _display;
        s_errorCode = 0;
        int error;
        try
        {
            XEvent e;
            while (s_errorCode == 0 && _x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, &e);
                if (e.Type == MappingNotify && e.MappingRequest == MappingPointer)
                {
                    ReadButtonMap();
                    continue;
                }
                if (e.Type != GenericEvent || e.Cookie.Extension != _opcode) continue;
                if (_x.GetEventData(_display, &e.Cookie) == 0) continue;
                int type = e.Cookie.EventType;
                int detail = ((XIRawEvent*)e.Cookie.Data)->Detail;
                _x.FreeEventData(_display, &e.Cookie);
                if (type is XIRawButtonPress or XIRawButtonRelease && LogicalButton(detail) == 1)
                    OnLeftButton(type == XIRawButtonPress);
            }
        }
        finally
        {
            // A failed connection is closed at once (before the handler goes back, as closing syncs): left open
            // and unread, it would pile up the server's events.
            error = s_errorCode;
            if (error != 0) Close();
            s_listening = 0;
            _x.SetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
        if (error != 0) _log.Info($"mouse buttons: back to the window's polled state (X error {error})");
        return CollectionsMarshal.AsSpan(_edges);
    }

    private void OnLeftButton(bool down)
    {
        if (down == _held) return;
        if (!PointerInWindow(down, out Vector2 at)) return;
        _held = down;
        _edges.Add(new ButtonEdge(down, at));
    }

    /// <summary>
    /// Where the pointer is in the window; for a press, false unless the game's window is the one under the pointer
    /// (a window above it, or the pointer beside it, takes the click).
    /// </summary>
    private bool PointerInWindow(bool press, out Vector2 at)
    {
        at = default;
        nuint rootReturn, child;
        int rootX, rootY, x, y;
        uint state;
        if (press)
        {
            nuint w = _root;
            for (int depth = 0; w != _window; depth++)
            {
                if (depth == MaxDepth) return false;
                if (_x.QueryPointer(_display, w, &rootReturn, &child, &rootX, &rootY, &x, &y, &state) == 0 || child == 0)
                    return false;
                w = child;
            }
        }
        // False: the pointer is on another screen; a release there ends the press where the pointer was last seen.
        if (_x.QueryPointer(_display, _window, &rootReturn, &child, &rootX, &rootY, &x, &y, &state) != 0)
            _lastAt = new Vector2(x, y);
        else if (press) return false;
        at = _lastAt;
        return s_errorCode == 0;
    }

    private int LogicalButton(int physical) =>
        (uint)(physical - 1) < MaxButtons ? _buttonMap[physical - 1] : physical;

    private void ReadButtonMap()
    {
        for (int i = 0; i < MaxButtons; i++) _buttonMap[i] = (byte)(i + 1);
        fixed (byte* map = _buttonMap) _x.GetPointerMapping(_display, map, MaxButtons);
    }

    /// <summary>Closes the connection; call before the game's window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        nint previous = _x.SetErrorHandler(&OnError);
        s_listening = _display;
        Close();
        s_listening = 0;
        _x.SetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
    }

    private void Close()
    {
        _disposed = true;
        IsLive = false;
        _x.CloseDisplay(_display);
    }

    /// <summary>The window below the root, at most <see cref="MaxDepth"/> deep, whose _NET_WM_PID is this process; of several, the one of the window's size.</summary>
    private static nuint FindWindow(X11 x, nint display, nuint root, int pid, int width, int height)
    {
        nuint atom, cardinal;
        fixed (byte* name = "_NET_WM_PID\0"u8) atom = x.InternAtom(display, name, 1);
        fixed (byte* name = "CARDINAL\0"u8) cardinal = x.InternAtom(display, name, 0);
        if (atom == 0) return 0;
        nuint first = 0, sized = 0;
        Search(root, 0);
        return sized != 0 ? sized : first;

        void Search(nuint parent, int depth)
        {
            if (depth == MaxDepth || sized != 0) return;
            nuint rootReturn, parentReturn;
            nuint* children;
            uint count;
            if (x.QueryTree(display, parent, &rootReturn, &parentReturn, &children, &count) == 0) return;
            try
            {
                for (uint i = 0; i < count && sized == 0; i++)
                {
                    nuint w = children[i];
                    if (HasPid(w))
                    {
                        if (first == 0) first = w;
                        if (HasSize(w)) sized = w;
                        continue;
                    }
                    Search(w, depth + 1);
                }
            }
            finally
            {
                if (children != null) x.Free(children);
            }
        }

        bool HasPid(nuint w)
        {
            nuint type;
            int format;
            nuint items, after;
            byte* data;
            if (x.GetWindowProperty(display, w, atom, 0, 1, 0, cardinal, &type, &format, &items, &after, &data) != 0) return false;
            bool match = data != null && type == cardinal && format == 32 && items == 1 && *(nint*)data == pid;
            if (data != null) x.Free(data);
            return match;
        }

        bool HasSize(nuint w)
        {
            nuint rootReturn;
            int wx, wy;
            uint ww, wh, border, depthReturn;
            return x.GetGeometry(display, w, &rootReturn, &wx, &wy, &ww, &wh, &border, &depthReturn) != 0 && ww == width && wh == height;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint errorEvent)
    {
        // Only this connection's calls run while the handler is set, so the error is ours: keep its code.
        if (display == s_listening && errorEvent != 0) s_errorCode = Math.Max(1, (int)((XErrorEvent*)errorEvent)->ErrorCode);
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>Xlib's XEvent: a union of 24 longs; the fields read here overlay its start.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public XGenericEventCookie Cookie;
        /// <summary>XMappingEvent's request (after type, serial, send_event, display and window).</summary>
        [FieldOffset(40)] public int MappingRequest;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>The few entry points of libX11 and libXi used here, looked up once.</summary>
    private sealed class X11
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, nuint> DefaultRootWindow;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, XEvent*, int> NextEvent;
        public delegate* unmanaged<nint, XGenericEventCookie*, int> GetEventData;
        public delegate* unmanaged<nint, XGenericEventCookie*, void> FreeEventData;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> GetGeometry;
        public delegate* unmanaged<nint, byte*, int, int> GetPointerMapping;
        public delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint> SetErrorHandler;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<nint, nuint, XIEventMask*, int, int> XISelectEvents;

        public static X11? Load(out string? missing)
        {
            missing = null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint xlib)) { missing = "no libX11"; return null; }
            if (!NativeLibrary.TryLoad("libXi.so.6", out nint xi)) { missing = "no libXi"; return null; }
            var x = new X11();
            string? lost = null;
            nint Get(nint lib, string name)
            {
                if (NativeLibrary.TryGetExport(lib, name, out nint f)) return f;
                lost ??= name;
                return 0;
            }
            x.OpenDisplay = (delegate* unmanaged<byte*, nint>)Get(xlib, "XOpenDisplay");
            x.CloseDisplay = (delegate* unmanaged<nint, int>)Get(xlib, "XCloseDisplay");
            x.DefaultRootWindow = (delegate* unmanaged<nint, nuint>)Get(xlib, "XDefaultRootWindow");
            x.QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)Get(xlib, "XQueryExtension");
            x.Pending = (delegate* unmanaged<nint, int>)Get(xlib, "XPending");
            x.NextEvent = (delegate* unmanaged<nint, XEvent*, int>)Get(xlib, "XNextEvent");
            x.GetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)Get(xlib, "XGetEventData");
            x.FreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)Get(xlib, "XFreeEventData");
            x.QueryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)Get(xlib, "XQueryPointer");
            x.QueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)Get(xlib, "XQueryTree");
            x.Free = (delegate* unmanaged<void*, int>)Get(xlib, "XFree");
            x.InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)Get(xlib, "XInternAtom");
            x.GetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)Get(xlib, "XGetWindowProperty");
            x.GetGeometry = (delegate* unmanaged<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)Get(xlib, "XGetGeometry");
            x.GetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)Get(xlib, "XGetPointerMapping");
            x.SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)Get(xlib, "XSetErrorHandler");
            x.Sync = (delegate* unmanaged<nint, int, int>)Get(xlib, "XSync");
            x.XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)Get(xi, "XIQueryVersion");
            x.XISelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)Get(xi, "XISelectEvents");
            if (lost != null) { missing = $"no {lost}"; return null; }
            return x;
        }
    }
}
