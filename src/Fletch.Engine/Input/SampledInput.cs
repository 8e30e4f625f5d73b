using System.Numerics;

namespace Fletch.Engine.Input;

/// <summary>
/// A driver for devices that are read by taking samples of their state (a window's mouse, touch and keys): the host
/// samples as often as it can, between frames too, and every change seen is fed, in order, before the next frame.
/// </summary>
/// <remarks>
/// A press and a release seen between two frames are both fed; the feed then shows the press on the next frame and
/// the release on the one after. A key press reported by a device's queue of presses (<see cref="KeyPressed"/>)
/// counts even when the key is up again by the time it is sampled. Positions are window pixels from the bottom-left.
/// Moves between two edges are kept as the last one. Nothing allocates once the buffer has grown to the largest
/// burst seen.
/// </remarks>
public sealed class SampledInput : IInputDriver
{
    private readonly List<Change> _changes = new();
    private readonly bool[] _keyHeld = new bool[KeyNames.Count];
    private bool _pointerHeld;
    private Vector2 _pointerPosition;
    private bool _positionKnown;

    /// <summary>The pointer now: held or not, at <paramref name="windowPosition"/>.</summary>
    public void SamplePointer(bool held, Vector2 windowPosition)
    {
        if (held != _pointerHeld)
        {
            _pointerHeld = held;
            _pointerPosition = windowPosition;
            _positionKnown = true;
            _changes.Add(new Change(held ? ChangeKind.Press : ChangeKind.Release, windowPosition, default));
            return;
        }
        MovePointer(windowPosition);
    }

    /// <summary>
    /// The pointer now at <paramref name="windowPosition"/>, held or not as the last edge left it: for a device whose
    /// buttons come as a queue of edges (fed with <see cref="SamplePointer"/> as they come) and whose position is sampled.
    /// </summary>
    public void MovePointer(Vector2 windowPosition)
    {
        if (_positionKnown && windowPosition == _pointerPosition) return;
        _pointerPosition = windowPosition;
        _positionKnown = true;
        var move = new Change(ChangeKind.Move, windowPosition, default);
        if (_changes.Count > 0 && _changes[^1].Kind == ChangeKind.Move) _changes[^1] = move;
        else _changes.Add(move);
    }

    /// <summary>
    /// <paramref name="key"/> went down since the last sample (from the device's queue of presses); it may be up
    /// again already, which the next <see cref="SampleKey"/> tells.
    /// </summary>
    public void KeyPressed(Key key)
    {
        int i = (int)key;
        if ((uint)i >= KeyNames.Count) return;
        // Held already: the release in between was missed; feed it, so the press shows as a press.
        if (_keyHeld[i]) _changes.Add(new Change(ChangeKind.KeyUp, default, key));
        _changes.Add(new Change(ChangeKind.KeyDown, default, key));
        _keyHeld[i] = true;
    }

    /// <summary><paramref name="key"/> now: held or not.</summary>
    public void SampleKey(Key key, bool held)
    {
        int i = (int)key;
        if ((uint)i >= KeyNames.Count || _keyHeld[i] == held) return;
        _keyHeld[i] = held;
        _changes.Add(new Change(held ? ChangeKind.KeyDown : ChangeKind.KeyUp, default, key));
    }

    /// <summary>Feeds every change sampled since the last call, in order.</summary>
    public void Feed(InputFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        foreach (Change c in _changes)
        {
            switch (c.Kind)
            {
                case ChangeKind.Move: feed.Move(feed.FromWindow(c.Position)); break;
                case ChangeKind.Press: feed.Press(feed.FromWindow(c.Position)); break;
                case ChangeKind.Release: feed.Release(feed.FromWindow(c.Position)); break;
                case ChangeKind.KeyDown: feed.PressKey(c.Key); break;
                case ChangeKind.KeyUp: feed.ReleaseKey(c.Key); break;
            }
        }
        _changes.Clear();
    }

    private enum ChangeKind : byte
    {
        Move,
        Press,
        Release,
        KeyDown,
        KeyUp,
    }

    private readonly record struct Change(ChangeKind Kind, Vector2 Position, Key Key);
}
