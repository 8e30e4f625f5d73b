using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib;

/// <summary>
/// Keeps the window's input polled while the host is busy with a frame: it polls Raylib's events and samples the
/// input (<see cref="RaylibInput.Sample"/>) between draw passes, while the GPU finishes drawing and while the host
/// waits out the frame, so that the longest time without a poll stays a few milliseconds whatever the frame rate.
/// </summary>
/// <remarks>
/// Raylib itself polls once a frame (at the end of EndDrawing), and a click whose press and release both arrive
/// between two polls is invisible to it. A software rasteriser makes this worse: it draws when the commands are
/// flushed, and the CPU then blocks in the next buffer upload or in the swap for as long as it draws. Here the
/// commands are flushed at the end of each pass behind a fence (<see cref="GpuFence"/>), and the host polls until
/// the fence is passed instead of blocking. Without fences it still polls between passes and while it waits.
/// On X11 the mouse buttons come from a queue of raw events instead (<see cref="X11RawButtons"/>), drained at
/// every sample, so no click is lost whatever the gap between polls; the polls still keep the pointer's position,
/// the keys and the window's state fresh.
/// </remarks>
internal sealed class WindowPoller(RaylibInput input, GpuFence? fence) : IDisposable
{
    /// <summary>Polls closer together than this are skipped by <see cref="PollSoon"/>.</summary>
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);

    /// <summary>How long one wait on a fence lasts before input is polled again.</summary>
    private static readonly TimeSpan FenceSlice = TimeSpan.FromMilliseconds(0.25);

    /// <summary>How long to wait for the GPU before giving up on a fence (a driver that never signals).</summary>
    private static readonly TimeSpan FenceTimeout = TimeSpan.FromSeconds(1);

    private long _lastPoll;

    /// <summary>
    /// The window was asked to close (its close button, the window manager) at any poll so far. Raylib keeps the
    /// request only until its next poll, and the host polls many times a frame, so the request is kept here.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Polls now if the last poll is a millisecond old or more.</summary>
    public void PollSoon()
    {
        if (Stopwatch.GetElapsedTime(_lastPoll) >= PollInterval) Poll();
    }

    /// <summary>Samples what the poll inside EndDrawing saw.</summary>
    public void AfterSwap()
    {
        _lastPoll = Stopwatch.GetTimestamp();
        Sample();
    }

    /// <summary>Sends everything drawn so far to the GPU without waiting, and polls if a poll is due.</summary>
    public void Flush()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        fence?.Flush();
        PollSoon();
    }

    /// <summary>Sends everything drawn so far to the GPU and polls until it is drawn.</summary>
    public void FinishPass()
    {
        if (fence == null)
        {
            PollSoon();
            return;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        fence.Insert();
        WaitFor(0);
    }

    /// <summary>
    /// Sends everything drawn to the GPU, then polls about every millisecond until it is drawn and
    /// <paramref name="untilTimestamp"/> (a <see cref="Stopwatch"/> timestamp) has come; returns at once if both hold.
    /// </summary>
    public void FinishFrame(long untilTimestamp)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        fence?.Insert();
        WaitFor(untilTimestamp);
    }

    private void WaitFor(long untilTimestamp)
    {
        long fenceStart = Stopwatch.GetTimestamp();
        bool drawn = fence == null || fence.IsDone();
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (!drawn && Stopwatch.GetElapsedTime(fenceStart, now) > FenceTimeout)
            {
                fence!.Delete();
                drawn = true;
            }
            double left = (untilTimestamp - now) / (double)Stopwatch.Frequency;
            if (drawn && left <= 0) return;
            if (!drawn)
            {
                // Wait on the fence itself, a little at a time: it returns the moment the drawing is done, where a
                // sleep would round every pass up to a whole millisecond or more.
                drawn = fence!.Wait(FenceSlice);
                PollSoon();
                continue;
            }
            // Sleep while there is time; near the deadline yield instead, as a sleep may overshoot it.
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Poll();
        }
    }

    /// <summary>Drops the fence and the input's own resources; call while the window still exists.</summary>
    public void Dispose()
    {
        fence?.Delete();
        input.Dispose();
    }

    private void Poll()
    {
        PollInputEvents();
        _lastPoll = Stopwatch.GetTimestamp();
        Sample();
    }

    private void Sample()
    {
        input.Sample();
        if (WindowShouldClose()) CloseRequested = true;
    }
}
