namespace Fletch.Engine.Timing;

/// <summary>
/// The time of one scene. The host feeds unscaled frame time; game time is unscaled time x <see cref="TimeScale"/>.
/// Everything timed in the game (tweens, delayed callbacks, routine waits, animation, physics) runs in game time.
/// </summary>
public sealed class Clock
{
    /// <summary>Tolerance, in seconds, under which a due time counts as reached (frame sums of 1/60 drift in binary).</summary>
    public const double DueTolerance = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _frameDeltaTime;
    private double _fixedAccumulator;

    /// <summary>Game time per unscaled second: 1 normal, 0.1 slow motion, 0 frozen. Negative or non-finite values are ignored.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set { if (float.IsFinite(value) && value >= 0f) _timeScale = value; }
    }

    /// <summary>The fixed step in seconds of game time (1/50 by default). A change applies from the next step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) _fixedDeltaTime = MathF.Max(value, 1e-4f); }
    }

    /// <summary>Longest unscaled frame time the clock accepts, in seconds; longer frames (a stall) are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Most fixed steps run in one frame; time beyond them is dropped so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 50;

    /// <summary>Game time of this frame in seconds (0 in a paused frame); inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDeltaTime;

    /// <summary>Unscaled time of this frame in seconds (after clamping).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the scene's first frame, including this frame.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since the scene's first frame, including this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game seconds simulated by fixed steps so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Starts a frame of <paramref name="unscaledDeltaSeconds"/>. A <paramref name="paused"/> frame counts its
    /// unscaled time (scripts and recordings keep theirs) but no game time; the time scale stays as it is.
    /// </summary>
    internal void BeginFrame(float unscaledDeltaSeconds, bool paused = false)
    {
        if (!float.IsFinite(unscaledDeltaSeconds) || unscaledDeltaSeconds < 0f) unscaledDeltaSeconds = 0f;
        if (unscaledDeltaSeconds > MaximumDeltaTime) unscaledDeltaSeconds = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDeltaSeconds;
        _frameDeltaTime = paused ? 0f : unscaledDeltaSeconds * _timeScale;
        UnscaledTime += unscaledDeltaSeconds;
        TimeAsDouble += _frameDeltaTime;
        _fixedAccumulator += _frameDeltaTime;
        FrameCount++;
    }

    /// <summary>Takes one fixed step out of the accumulated time if it holds one.</summary>
    internal bool TryTakeFixedStep(int stepsThisFrame)
    {
        if (_fixedAccumulator + DueTolerance < _fixedDeltaTime) return false;
        if (stepsThisFrame >= MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = 0;
            return false;
        }
        _fixedAccumulator -= _fixedDeltaTime;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        FixedTime += _fixedDeltaTime;
        FixedStepCount++;
        return true;
    }
}
