using System.Numerics;

namespace Fletch.Engine.Input;

/// <summary>
/// What the input drivers fed since the last frame, handed to the scene's <see cref="InputState"/> one edge at a time
/// so that every press and release is seen on a frame of its own.
/// </summary>
/// <remarks>
/// <para>Each frame the host calls <see cref="BeginFrame"/>, lets every <see cref="IInputDriver"/> feed, then calls
/// <see cref="Deliver"/>, which starts the state's frame and applies queued events in the order they were fed:</para>
/// <list type="bullet">
/// <item>Pointer: moves apply as they come; the first press or release applies and ends the frame's pointer events,
/// so the ones after it (moves too) wait for the next frame. A press and a release fed together are a press on
/// this frame and a release on the next, each at its own position.</item>
/// <item>Keys: one change per key per frame; a change of a key that already changed this frame waits, and holds back
/// the key events after it, so their order never changes. A press and a release of a key fed together are a down on
/// this frame and an up on the next.</item>
/// <item>A press while the pointer (or key) is already held, or a release while it is not, is dropped when it comes
/// up (a press still moves the pointer), so a driver that loses count cannot wedge the state.</item>
/// </list>
/// <para>Positions are the scene's screen pixels from the bottom-left: the view the game draws into, which may be a
/// centred part of the window (<see cref="FromWindow"/>). Nothing allocates once the queues have grown to the
/// largest burst seen.</para>
/// </remarks>
public sealed class InputFeed
{
    private readonly EventQueue<PointerEvent> _pointer = new();
    private readonly EventQueue<KeyEvent> _keys = new();
    private readonly bool[] _keyChanged = new bool[KeyNames.Count];
    private readonly bool[] _keyHeldFed = new bool[KeyNames.Count];

    /// <summary>Unscaled seconds from the first frame to the frame about to run (0 before the first frame).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames run before the one about to run.</summary>
    public long Frame { get; private set; }

    /// <summary>The scene's screen (the view) in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The view's bottom-left corner in window pixels from the window's bottom-left corner.</summary>
    public Vector2 ViewOrigin { get; private set; }

    /// <summary>Whether the pointer is held once everything fed so far has been delivered.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Where the pointer is once everything fed so far has been delivered, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Input fed and not yet delivered.</summary>
    public bool HasPending => _pointer.Count > 0 || _keys.Count > 0;

    /// <summary>A window position (pixels from the window's bottom-left) in screen pixels.</summary>
    public Vector2 FromWindow(Vector2 windowPixels) => windowPixels - ViewOrigin;

    /// <summary>Called by the host before the drivers feed a frame.</summary>
    public void BeginFrame(long frame, double unscaledTime, Vector2 screenSize, Vector2 viewOrigin)
    {
        Frame = frame;
        UnscaledTime = unscaledTime;
        ScreenSize = screenSize;
        ViewOrigin = viewOrigin;
    }

    /// <summary>The pointer goes down at <paramref name="position"/> (screen pixels).</summary>
    public void Press(Vector2 position)
    {
        _pointer.Enqueue(new PointerEvent(PointerAction.Press, position));
        PointerHeld = true;
        PointerPosition = position;
    }

    /// <summary>The pointer moves to <paramref name="position"/>, held or not.</summary>
    public void Move(Vector2 position)
    {
        _pointer.Enqueue(new PointerEvent(PointerAction.Move, position));
        PointerPosition = position;
    }

    /// <summary>The pointer comes up at <paramref name="position"/>.</summary>
    public void Release(Vector2 position)
    {
        _pointer.Enqueue(new PointerEvent(PointerAction.Release, position));
        PointerHeld = false;
        PointerPosition = position;
    }

    /// <summary>The pointer comes up where it is.</summary>
    public void Release() => Release(PointerPosition);

    /// <summary><paramref name="key"/> goes down. Undefined keys are ignored.</summary>
    public void PressKey(Key key) => FeedKey(key, true);

    /// <summary><paramref name="key"/> comes up. Undefined keys are ignored.</summary>
    public void ReleaseKey(Key key) => FeedKey(key, false);

    /// <summary>Whether <paramref name="key"/> is held once everything fed so far has been delivered.</summary>
    public bool IsKeyHeld(Key key) => (uint)key < KeyNames.Count && _keyHeldFed[(int)key];

    private void FeedKey(Key key, bool down)
    {
        if ((uint)key >= KeyNames.Count) return;
        _keys.Enqueue(new KeyEvent(key, down));
        _keyHeldFed[(int)key] = down;
    }

    /// <summary>Starts <paramref name="state"/>'s frame (<see cref="InputState.BeginFrame"/>) and applies what this frame may see.</summary>
    public void Deliver(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.BeginFrame();
        DeliverPointer(state);
        DeliverKeys(state);
    }

    private void DeliverPointer(InputState state)
    {
        while (_pointer.Count > 0)
        {
            PointerEvent e = _pointer.Peek();
            _pointer.Dequeue();
            bool press = e.Action == PointerAction.Press;
            if (e.Action == PointerAction.Move || press == state.PointerHeld)
            {
                // A move, or an edge that would change nothing: it only moves the pointer.
                state.SetPointerPosition(e.Position);
                continue;
            }
            state.SetPointer(press, e.Position);
            return;
        }
    }

    private void DeliverKeys(InputState state)
    {
        Array.Clear(_keyChanged);
        while (_keys.Count > 0)
        {
            KeyEvent e = _keys.Peek();
            int i = (int)e.Key;
            if (state.GetKey(e.Key) == e.Down)
            {
                _keys.Dequeue();
                continue;
            }
            if (_keyChanged[i]) return;
            _keyChanged[i] = true;
            state.SetKey(e.Key, e.Down);
            _keys.Dequeue();
        }
    }

    private enum PointerAction : byte
    {
        Move,
        Press,
        Release,
    }

    private readonly record struct PointerEvent(PointerAction Action, Vector2 Position);

    private readonly record struct KeyEvent(Key Key, bool Down);

    /// <summary>A first-in first-out ring that grows when full and never shrinks.</summary>
    private sealed class EventQueue<T> where T : struct
    {
        private T[] _items = new T[16];
        private int _head;

        public int Count { get; private set; }

        public void Enqueue(T item)
        {
            if (Count == _items.Length)
            {
                var grown = new T[_items.Length * 2];
                for (int i = 0; i < Count; i++) grown[i] = _items[(_head + i) % _items.Length];
                _items = grown;
                _head = 0;
            }
            _items[(_head + Count) % _items.Length] = item;
            Count++;
        }

        public T Peek() => _items[_head];

        public void Dequeue()
        {
            _head = (_head + 1) % _items.Length;
            Count--;
        }

    }
}
