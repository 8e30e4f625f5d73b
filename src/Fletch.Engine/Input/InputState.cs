using System.Numerics;

namespace Fletch.Engine.Input;

/// <summary>
/// The input one frame sees: the primary pointer (mouse or first touch) and the keys.
/// </summary>
/// <remarks>
/// The host feeds it at the start of each frame, before anything reads it, through an <see cref="InputFeed"/> that
/// spreads what its drivers fed over frames: <see cref="BeginFrame"/> clears the edges of the previous frame, then
/// <see cref="SetPointer"/> and <see cref="SetKey"/> report what is held now and derive the edges from the change.
/// Held state carries over between frames. Several calls in one frame accumulate edges (tests that drive the state
/// by hand may give both <see cref="PointerDown"/> and <see cref="PointerUp"/> in one frame; the feed never does).
/// Nothing here allocates after construction.
/// </remarks>
public sealed class InputState
{
    private readonly bool[] _keysHeld = new bool[KeyNames.Count];
    private readonly bool[] _keysDown = new bool[KeyNames.Count];
    private readonly bool[] _keysUp = new bool[KeyNames.Count];

    /// <summary>True if the pointer was pressed this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True while the pointer is held, including the frame of the press (and not the frame of the release).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True if the pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Pointer position in screen pixels from the bottom-left corner; kept while the pointer is up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Screen size in pixels, set by the host (when the window is resized, or once for the headless host).</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Starts a frame: clears the pointer and key edges of the previous frame. Held state stays.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
    }

    /// <summary>Reports the pointer now: a change of <paramref name="held"/> sets this frame's down or up edge.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        if (held && !PointerHeld)
            PointerDown = true;
        else if (!held && PointerHeld)
            PointerUp = true;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>
    /// After frames the game did not see (a pause), gives this frame the pointer's edge between
    /// <paramref name="heldBefore"/>, the pointer as the game last saw it, and the pointer now: a stroke released
    /// while the game was paused ends when it carries on.
    /// </summary>
    internal void CatchUpPointer(bool heldBefore)
    {
        if (heldBefore && !PointerHeld) PointerUp = true;
        else if (!heldBefore && PointerHeld) PointerDown = true;
    }

    /// <summary>Moves the pointer without changing whether it is held.</summary>
    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>Reports a key now: a change of <paramref name="held"/> sets this frame's down or up edge. Undefined keys are ignored.</summary>
    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if ((uint)i >= KeyNames.Count)
            return;
        if (held && !_keysHeld[i])
            _keysDown[i] = true;
        else if (!held && _keysHeld[i])
            _keysUp[i] = true;
        _keysHeld[i] = held;
    }

    /// <summary>True if <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(Key key) => (uint)key < KeyNames.Count && _keysDown[(int)key];

    /// <summary>True while <paramref name="key"/> is held, including the frame it went down.</summary>
    public bool GetKey(Key key) => (uint)key < KeyNames.Count && _keysHeld[(int)key];

    /// <summary>True if <paramref name="key"/> was released this frame.</summary>
    public bool GetKeyUp(Key key) => (uint)key < KeyNames.Count && _keysUp[(int)key];
}
