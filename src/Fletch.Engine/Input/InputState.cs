using System.Numerics;

namespace Fletch.Engine.Input;

public enum Key { A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, Space, Enter, Escape }

// Interim: replaced by the full input state.
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public void BeginFrame() { PointerDown = false; PointerUp = false; _down.Clear(); }
    public void SetPointer(bool held, Vector2 position)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }
    public void SetKey(Key key, bool held) { if (held && _held.Add(key)) _down.Add(key); else if (!held) _held.Remove(key); }
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);
}
