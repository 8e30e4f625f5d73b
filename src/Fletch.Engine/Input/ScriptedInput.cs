using System.Numerics;
using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> as a host's input driver, frame by frame.
/// </summary>
/// <remarks>
/// <para>Script coordinates are window pixels from the bottom-left (the same as the report's), turned into the
/// scene's screen pixels by <see cref="InputFeed.FromWindow"/>. Every event whose time is at or before the frame's
/// unscaled time (<see cref="InputFeed.UnscaledTime"/>) fires in script order, with these
/// rules so that each edge is seen by the game on a frame of its own:</para>
/// <list type="bullet">
/// <item>A press is held for at least one frame: a release due in the frame of its press (an <c>up</c>, the release
/// of a <c>tap</c> or <c>click</c>, the end of a short <c>drag</c>) happens on the next frame.</item>
/// <item>After a pointer press or release, further pointer events (moves too) wait for the next frame, so the edge
/// is seen at its own position. A waiting event holds back the events after it; order never changes.</item>
/// <item>A <c>key</c> is held for exactly one frame and released on the next; pressing the same key again waits until the
/// frame after its release, so every press shows as its own down, held and up. A <c>keydown</c> holds its key until
/// its <c>keyup</c>, which waits for the frame after the press if it is due on the press's own.</item>
/// <item>A drag presses at its start point, then each frame moves by linear interpolation in script time, and
/// releases at its end point on the first frame at or after its end time.</item>
/// <item>A <c>click</c> looks up the element's centre when it fires; if the element cannot be found, one error
/// names the element and the line, and the click is skipped.</item>
/// </list>
/// <para>Times within a microsecond count as equal, so frame times summed from 1/60 still meet the script's round
/// times; keep the frame time in double (a float sum drifts by tens of microseconds within seconds).
/// <see cref="Feed"/> allocates nothing unless it logs.</para>
/// </remarks>
public sealed class ScriptedInput : IInputDriver
{
    /// <summary>Slack when comparing script times with frame times, in seconds.</summary>
    public const double TimeTolerance = 1e-6;

    private readonly ScriptEvent[] _events;
    // Per key: free, pressed this frame (release next frame), released this frame (press again next frame), or held
    // by a keydown (this frame, or since an earlier one) until its keyup.
    private readonly KeyPhase[] _keyPhases = new KeyPhase[KeyNames.Count];
    private int _busyKeyCount;
    private int _pressedKeyCount;
    private int _next;
    private int _nextFrameLine;
    private float _frameLength;
    private Vector2 _position;
    private bool _pointerEdgeThisFrame;
    private bool _releaseAfterTap;
    private bool _dragging;
    private ScriptEvent _drag;
    private readonly Func<string, Vector2?> _resolveElementCentre;
    private readonly Log _log;

    /// <param name="script">The events to play.</param>
    /// <param name="resolveElementCentre">A UI element's centre in window pixels from the bottom-left, or null if
    /// there is no such element to click now; asked when a click fires.</param>
    /// <param name="log">Where errors go (clicks that cannot be resolved).</param>
    public ScriptedInput(InputScript script, Func<string, Vector2?> resolveElementCentre, Log log)
    {
        ArgumentNullException.ThrowIfNull(script);
        _events = script.EventArray;
        _resolveElementCentre = resolveElementCentre ?? throw new ArgumentNullException(nameof(resolveElementCentre));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        HasFrameLengths = script.HasFrameLengths;
    }

    /// <summary>True when the script has <c>frame</c> lines (<see cref="FrameLength"/>).</summary>
    public bool HasFrameLengths { get; }

    /// <summary>
    /// The length of the frame that starts at <paramref name="unscaledTime"/>: the one set by the last <c>frame</c>
    /// line at or before that time, else <paramref name="fallback"/>. Asked by the host once a frame, in time order.
    /// </summary>
    public float FrameLength(double unscaledTime, float fallback)
    {
        double due = unscaledTime + TimeTolerance;
        while (_nextFrameLine < _events.Length && _events[_nextFrameLine].Time <= due)
        {
            if (_events[_nextFrameLine].Kind == ScriptEventKind.Frame) _frameLength = (float)_events[_nextFrameLine].Duration;
            _nextFrameLine++;
        }
        return _frameLength > 0 ? _frameLength : fallback;
    }

    /// <summary>True once every event has fired and every pending release (tap, drag, key) has happened.</summary>
    public bool Finished => _next >= _events.Length && !_dragging && !_releaseAfterTap && _pressedKeyCount == 0;

    /// <summary>Feeds the input due by <see cref="InputFeed.UnscaledTime"/>. Call once per frame.</summary>
    public void Feed(InputFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        double unscaledTime = feed.UnscaledTime;
        _pointerEdgeThisFrame = false;
        AdvanceKeys(feed);

        if (_releaseAfterTap)
        {
            _releaseAfterTap = false;
            Release(feed);
        }
        if (_dragging)
            AdvanceDrag(feed, unscaledTime);

        double due = unscaledTime + TimeTolerance;
        while (_next < _events.Length)
        {
            ref readonly ScriptEvent e = ref _events[_next];
            if (e.Time > due)
                break;
            if (!TryFire(in e, feed))
                break;
            _next++;
        }
    }

    private bool PointerBusy => _pointerEdgeThisFrame || _dragging || _releaseAfterTap;

    private bool TryFire(in ScriptEvent e, InputFeed feed)
    {
        switch (e.Kind)
        {
            case ScriptEventKind.Key:
            {
                int index = (int)e.Key;
                if (_keyPhases[index] != KeyPhase.Free)
                    return false;
                _keyPhases[index] = KeyPhase.Pressed;
                _busyKeyCount++;
                _pressedKeyCount++;
                feed.PressKey(e.Key);
                return true;
            }
            case ScriptEventKind.KeyDown:
            {
                int index = (int)e.Key;
                if (_keyPhases[index] != KeyPhase.Free)
                    return false;
                _keyPhases[index] = KeyPhase.HeldNew;
                _busyKeyCount++;
                feed.PressKey(e.Key);
                return true;
            }
            case ScriptEventKind.KeyUp:
            {
                int index = (int)e.Key;
                if (_keyPhases[index] == KeyPhase.HeldNew)
                    return false;
                if (_keyPhases[index] == KeyPhase.Held)
                {
                    _keyPhases[index] = KeyPhase.Released;
                    feed.ReleaseKey(e.Key);
                }
                return true;
            }
            case ScriptEventKind.Move:
                if (PointerBusy)
                    return false;
                _position = e.Position;
                feed.Move(feed.FromWindow(_position));
                return true;
            case ScriptEventKind.Down:
                if (PointerBusy)
                    return false;
                Press(feed, e.Position);
                return true;
            case ScriptEventKind.Up:
                if (PointerBusy)
                    return false;
                Release(feed);
                return true;
            case ScriptEventKind.Tap:
                if (PointerBusy)
                    return false;
                Press(feed, e.Position);
                _releaseAfterTap = true;
                return true;
            case ScriptEventKind.Drag:
                if (PointerBusy)
                    return false;
                Press(feed, e.Position);
                _dragging = true;
                _drag = e;
                return true;
            case ScriptEventKind.Click:
            {
                if (PointerBusy)
                    return false;
                Vector2? centre = Resolve(in e);
                if (centre is { } point)
                {
                    Press(feed, point);
                    _releaseAfterTap = true;
                }
                return true;
            }
            default:
                // Frame lengths are the host's to read.
                return true;
        }
    }

    private Vector2? Resolve(in ScriptEvent e)
    {
        Func<string, Vector2?> resolveElementCentre = _resolveElementCentre;
        Log log = _log;
        Vector2? centre;
        try
        {
            centre = resolveElementCentre(e.ElementName!);
        }
        catch (Exception ex)
        {
            log.Error($"script line {e.Line}: click {ScriptToken.Show(e.ElementName!)}: looking up the element failed, skipped: {ex.Message}");
            return null;
        }
        if (centre == null)
            log.Error($"script line {e.Line}: click {ScriptToken.Show(e.ElementName!)}: no such UI element to click now, skipped");
        return centre;
    }

    private void AdvanceDrag(InputFeed feed, double unscaledTime)
    {
        double end = _drag.Time + _drag.Duration;
        if (unscaledTime + TimeTolerance >= end)
        {
            _dragging = false;
            _position = _drag.EndPosition;
            Release(feed);
            return;
        }
        float t = (float)Math.Clamp((unscaledTime - _drag.Time) / _drag.Duration, 0, 1);
        // a + (b - a) t keeps an axis that does not move exactly still, which Vector2.Lerp does not.
        _position = _drag.Position + (_drag.EndPosition - _drag.Position) * t;
        feed.Move(feed.FromWindow(_position));
    }

    private void Press(InputFeed feed, Vector2 position)
    {
        _position = position;
        _pointerEdgeThisFrame = true;
        feed.Press(feed.FromWindow(position));
    }

    private void Release(InputFeed feed)
    {
        _pointerEdgeThisFrame = true;
        feed.Release(feed.FromWindow(_position));
    }

    private void AdvanceKeys(InputFeed feed)
    {
        if (_busyKeyCount == 0)
            return;
        for (int i = 0; i < _keyPhases.Length; i++)
        {
            switch (_keyPhases[i])
            {
                case KeyPhase.Pressed:
                    _keyPhases[i] = KeyPhase.Released;
                    _pressedKeyCount--;
                    feed.ReleaseKey((Key)i);
                    break;
                case KeyPhase.Released:
                    _keyPhases[i] = KeyPhase.Free;
                    _busyKeyCount--;
                    break;
                case KeyPhase.HeldNew:
                    _keyPhases[i] = KeyPhase.Held;
                    break;
            }
        }
    }

    private enum KeyPhase : byte
    {
        Free,
        Pressed,
        Released,
        HeldNew,
        Held,
    }
}
