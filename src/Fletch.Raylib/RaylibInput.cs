using System.Numerics;
using Fletch.Engine.Input;
using Raylib_cs;
using Key = Fletch.Engine.Input.Key;

namespace Fletch.Raylib;

/// <summary>
/// The window's input driver: Raylib's mouse, touch and keyboard, sampled after every poll of the window's events.
/// </summary>
/// <remarks>
/// Raylib keeps the mouse buttons as a state that each poll replaces and no queue of presses, so a click is seen
/// only if some poll falls between its press and its release: the host polls about every millisecond while it
/// waits out a frame and calls <see cref="Sample"/> after each poll, and every change seen is fed before the next
/// frame (<see cref="SampledInput"/>). Keys are queued by Raylib until the next poll: <see cref="Sample"/> drains
/// the queue, so a key pressed and released between two polls still counts. The primary pointer is the first touch
/// point if there is one, else the left mouse button. Where X11's raw button events can be read
/// (<see cref="X11RawButtons"/>), the presses and releases come from them instead, so that no click is lost however
/// short; the position still comes from Raylib (<see cref="WindowPointer"/>).
/// </remarks>
public sealed class RaylibInput : IInputDriver, IDisposable
{
    // Before KeyMap: static fields initialise in textual order.
    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    /// <summary>The Raylib key for each engine key, indexed by the key's value; built from the names once.</summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>The engine key for each Raylib key code, or -1.</summary>
    private static readonly int[] EngineKeyByCode = BuildCodeMap();

    private readonly SampledInput _samples = new();
    private readonly WindowPointer _pointer;
    private readonly X11RawButtons? _rawButtons;

    private RaylibInput(X11RawButtons? rawButtons)
    {
        _pointer = new WindowPointer(_samples);
        _rawButtons = rawButtons;
    }

    /// <summary>
    /// Input for the open window, its mouse buttons from X11's raw button events where they can be read (one info line
    /// in <paramref name="log"/> says which). Dispose it before the window closes.
    /// </summary>
    public static RaylibInput ForWindow(Engine.Diagnostics.Log log) =>
        new(X11RawButtons.TryOpen(log, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));

    /// <summary>The Raylib key that feeds <paramref name="key"/>.</summary>
    public static KeyboardKey ToRaylib(Key key) => KeyMap[(int)key];

    /// <summary>The engine key a Raylib key code stands for, or null for a key the engine does not know.</summary>
    public static Key? FromRaylib(int keyCode) =>
        (uint)keyCode < (uint)EngineKeyByCode.Length && EngineKeyByCode[keyCode] >= 0 ? (Key)EngineKeyByCode[keyCode] : null;

    /// <summary>Turns a Raylib position (from the top-left) into pixels from the bottom-left.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    /// <summary>
    /// Reads the input as Raylib's last poll left it (call after every PollInputEvents, and after EndDrawing, which
    /// polls): the pointer, the queued key presses, and whether each key is held.
    /// </summary>
    public void Sample()
    {
        bool held;
        Vector2 topLeft;
        if (Raylib_cs.Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            topLeft = Raylib_cs.Raylib.GetTouchPosition(0);
        }
        else
        {
            held = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            topLeft = Raylib_cs.Raylib.GetMousePosition();
        }
        ReadOnlySpan<ButtonEdge> edges = _rawButtons != null ? _rawButtons.Drain() : default;
        _pointer.Sample(held, topLeft, Raylib_cs.Raylib.GetScreenHeight(), edges, _rawButtons?.IsLive == true);

        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (FromRaylib(code) is { } key) _samples.KeyPressed(key);
        }
        for (int i = 0; i < KeyMap.Length; i++)
            _samples.SampleKey((Key)i, Raylib_cs.Raylib.IsKeyDown(KeyMap[i]));
    }

    /// <summary>Feeds every change sampled since the last frame.</summary>
    public void Feed(InputFeed feed) => _samples.Feed(feed);

    /// <summary>Closes the raw button listener's X connection, if there is one.</summary>
    public void Dispose() => _rawButtons?.Dispose();

    private static KeyboardKey[] BuildKeyMap()
    {
        Key[] keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (Key key in keys)
        {
            string name = key.ToString();
            // The engine names digit keys D0..D9; Raylib spells them out.
            if (name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1]))
                name = DigitNames[name[1] - '0'];
            if (!Enum.TryParse(name, ignoreCase: false, out KeyboardKey raylibKey) || raylibKey == KeyboardKey.Null)
                throw new InvalidOperationException($"Engine key {key} has no Raylib key.");
            map[(int)key] = raylibKey;
        }
        return map;
    }

    private static int[] BuildCodeMap()
    {
        int size = 0;
        foreach (KeyboardKey k in KeyMap) size = Math.Max(size, (int)k + 1);
        var map = new int[size];
        Array.Fill(map, -1);
        for (int i = 0; i < KeyMap.Length; i++) map[(int)KeyMap[i]] = i;
        return map;
    }
}
