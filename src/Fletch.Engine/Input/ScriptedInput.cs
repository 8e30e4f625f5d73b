using System.Numerics;
using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Input;

// Interim until the input-script pieces land: same public API (Apply, Finished); one pointer edge per frame,
// keys down for one frame, taps released on the next frame, drags interpolated in script time.
public sealed class ScriptedInput
{
    private const double Tolerance = 1e-6;
    private readonly InputScript.Event[] _events;
    private readonly List<Key> _keysToRelease = new();
    private int _next;
    private bool _held;
    private Vector2 _position;
    private bool _releasePending;
    private bool _dragging;
    private InputScript.Event _drag;

    public ScriptedInput(InputScript script) => _events = script.Events;

    public bool Finished => _next >= _events.Length && !_dragging && !_releasePending && _keysToRelease.Count == 0;

    public void Apply(InputState state, double unscaledTime, Func<string, Vector2?> resolveElementCentre, Log log)
    {
        foreach (Key k in _keysToRelease) state.SetKey(k, false);
        _keysToRelease.Clear();
        bool edge = false;
        if (_releasePending)
        {
            _releasePending = false;
            Set(state, false, _position);
            edge = true;
        }
        if (_dragging)
        {
            double f = _drag.Duration <= 0 ? 1 : Math.Clamp((unscaledTime - _drag.Time) / _drag.Duration, 0, 1);
            Vector2 p = Vector2.Lerp(_drag.Position, _drag.EndPosition, (float)f);
            if (f >= 1 - Tolerance && unscaledTime > _drag.Time + Tolerance)
            {
                _dragging = false;
                Set(state, false, p);
                edge = true;
            }
            else
            {
                Set(state, true, p);
            }
        }
        while (_next < _events.Length && _events[_next].Time <= unscaledTime + Tolerance)
        {
            InputScript.Event e = _events[_next];
            if (e.Kind == InputScript.EventKind.Key)
            {
                if (_keysToRelease.Contains(e.Key)) break;
                state.SetKey(e.Key, true);
                _keysToRelease.Add(e.Key);
                _next++;
                continue;
            }
            if (edge || _dragging) break;
            switch (e.Kind)
            {
                case InputScript.EventKind.Move: Set(state, _held, e.Position); break;
                case InputScript.EventKind.Down: Set(state, true, e.Position); edge = true; break;
                case InputScript.EventKind.Up: Set(state, false, _position); edge = true; break;
                case InputScript.EventKind.Tap: Set(state, true, e.Position); _releasePending = true; edge = true; break;
                case InputScript.EventKind.Drag: Set(state, true, e.Position); _dragging = true; _drag = e; edge = true; break;
                case InputScript.EventKind.Click:
                    Vector2? centre = resolveElementCentre(e.ElementName!);
                    if (centre is { } c) { Set(state, true, c); _releasePending = true; edge = true; }
                    else log.Error($"script line {e.Line}: no UI element \"{e.ElementName}\" to click");
                    break;
            }
            _next++;
        }
        if (!edge && !_dragging) state.SetPointer(_held, _position);
    }

    private void Set(InputState state, bool held, Vector2 position)
    {
        _held = held;
        _position = position;
        state.SetPointer(held, position);
    }
}
