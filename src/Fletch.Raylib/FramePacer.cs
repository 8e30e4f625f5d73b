namespace Fletch.Raylib;

/// <summary>
/// When the host stops waiting so that each frame begins on time: frames begin on a grid of one target frame length
/// (in <see cref="System.Diagnostics.Stopwatch"/> ticks), and the wait ends early by what the swap and the rest of the
/// loop after it take, learnt from how late frames began, so they fall inside the frame instead of after it. A frame
/// that begins late by a whole frame or more starts the grid afresh from itself, so a slow stretch is not made up for
/// by a burst of short frames.
/// </summary>
internal sealed class FramePacer(long frameTicks)
{
    // Each frame's lateness counts an eighth into the lead: one slow swap moves the wait a little, a slower window soon.
    private const int LeadWeight = 8;

    private long _nextStart;
    private bool _started;
    private long _lead;

    /// <summary>How long before the next start on the grid the wait ends, in ticks.</summary>
    public long LeadTicks => _lead;

    /// <summary>
    /// The timestamp to wait until for the frame that began at <paramref name="frameStart"/>: the next start on the
    /// grid less the lead (never before the frame began).
    /// </summary>
    public long WaitUntil(long frameStart)
    {
        long late = frameStart - _nextStart;
        if (!_started || late >= frameTicks)
        {
            _started = true;
            _nextStart = frameStart;
        }
        else
        {
            _lead = Math.Clamp(_lead + late / LeadWeight, 0, frameTicks);
        }
        _nextStart += frameTicks;
        return Math.Max(frameStart, _nextStart - _lead);
    }
}
