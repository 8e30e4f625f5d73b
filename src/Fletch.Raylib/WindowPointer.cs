using System.Numerics;
using Fletch.Engine.Input;

namespace Fletch.Raylib;

/// <summary>
/// The window's primary pointer as it is sampled after each poll: the position from Raylib, the presses and releases
/// from a queue of button edges while one works (<see cref="X11RawButtons"/>), else from Raylib's button state.
/// </summary>
/// <remarks>
/// Only one source gives the edges, so a click is never counted twice. While the queue works, Raylib's held state is
/// ignored and its position is fed only when it changes: the queue's positions are read from the X server as each edge
/// is taken and may be newer than the position Raylib's last poll saw, which must not pull the pointer back. When the
/// queue stops working, the next sample takes Raylib's state again (a press the queue left held is released if
/// Raylib's button is up). Positions come in window pixels from the top-left and are fed from the bottom-left.
/// </remarks>
internal sealed class WindowPointer(SampledInput samples)
{
    private Vector2 _polled;
    private bool _polledKnown;

    /// <summary>
    /// One sample: Raylib's button state and position now, and the edges queued since the last sample
    /// (<paramref name="edgesLive"/> false: there is no working queue, and <paramref name="edges"/> is ignored).
    /// </summary>
    public void Sample(bool polledHeld, Vector2 polledTopLeft, int screenHeight, ReadOnlySpan<ButtonEdge> edges, bool edgesLive)
    {
        if (!edgesLive)
        {
            _polledKnown = false;
            samples.SamplePointer(polledHeld, RaylibInput.ToBottomLeft(polledTopLeft, screenHeight));
            return;
        }
        Vector2 polled = RaylibInput.ToBottomLeft(polledTopLeft, screenHeight);
        if (!_polledKnown || polled != _polled)
        {
            _polled = polled;
            _polledKnown = true;
            samples.MovePointer(polled);
        }
        foreach (ButtonEdge edge in edges)
            samples.SamplePointer(edge.Down, RaylibInput.ToBottomLeft(edge.TopLeft, screenHeight));
    }
}
