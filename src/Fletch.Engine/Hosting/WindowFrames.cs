using System.Diagnostics;
using Fletch.Engine.Input;

namespace Fletch.Engine.Hosting;

/// <summary>
/// How long each frame of a real-time window lasts, and when it is paused: the host asks once a pass of its loop.
/// </summary>
/// <remarks>
/// A frame's unscaled length is the time since the last frame began; the first frame, and the first after a pause,
/// last one target frame (1/fps), so neither start-up nor a pause counts as time played. The game pauses when the
/// window loses a focus it has had (a window that never had the focus, as under a virtual screen without a window
/// manager, plays on): no frame runs, so the scene's clock, time scale and slow motion stay exactly as they were.
/// </remarks>
public sealed class WindowFrames
{
    private readonly float _targetSeconds;
    private long _previous;
    private bool _started;
    private bool _hadFocus;
    private bool _paused;

    /// <param name="fps">The target frame rate.</param>
    public WindowFrames(int fps)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fps, 1);
        _targetSeconds = 1f / fps;
    }

    /// <summary>True while the game is paused for lack of focus.</summary>
    public bool Paused => _paused;

    /// <summary>
    /// Counts the next frame from <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp) instead of from
    /// the start of the last one. The host calls it once its first picture is up, so what drawing that picture took
    /// (compiling shaders, the first uploads) counts as start-up, not as time played.
    /// </summary>
    public void ShownAt(long timestamp)
    {
        if (_started) _previous = timestamp;
    }

    /// <summary>
    /// The unscaled length of the frame to run now, or 0 when the game is paused and no frame runs.
    /// <paramref name="timestamp"/> is a <see cref="Stopwatch"/> timestamp; <paramref name="focused"/> whether the
    /// window has the focus.
    /// </summary>
    public float Next(long timestamp, bool focused)
    {
        if (focused) _hadFocus = true;
        if (!focused && _hadFocus)
        {
            _paused = true;
            return 0;
        }
        bool fresh = !_started || _paused;
        _started = true;
        _paused = false;
        long previous = _previous;
        _previous = timestamp;
        // Kept to the lengths a script's frame line takes, so every recorded window run replays.
        return fresh ? _targetSeconds : Math.Clamp((float)Stopwatch.GetElapsedTime(previous, timestamp).TotalSeconds, InputScript.MinFrameSeconds, InputScript.MaxFrameSeconds);
    }
}
