using System.Diagnostics.CodeAnalysis;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;

namespace Fletch.Engine.Tweening;

/// <summary>
/// Handle of one tween, sequence or delayed callback of a <see cref="TweenManager"/>. Settings are chained with the
/// extension methods of <see cref="TweenSettings"/> (<c>SetEase</c>, <c>SetLoops</c>, <c>OnComplete</c>...).
/// <para>
/// A tween advances by the frame's game time at step 7 of the frame loop. Its first step reads the start value (after
/// its delay, if any); when the played time reaches the duration of its last loop (within
/// <see cref="Clock.DueTolerance"/>) the value is set exactly to the end, the completion callback runs once and the
/// tween is gone. The handle stays safe to keep and call afterwards: calls on a finished or killed tween do nothing.
/// </para>
/// <para>
/// A tween inside a <see cref="Sequence"/> is driven by that sequence: <see cref="Pause"/>, <see cref="Play"/>,
/// <see cref="Restart"/>, <see cref="Complete"/> and <see cref="Kill"/> on it do nothing; control the sequence.
/// </para>
/// </summary>
public abstract class Tween
{
    private enum Phase : byte { Running, Completed, Killed }

    private Phase _phase;
    private bool _paused;
    private bool _delayDone;
    private bool _started;
    private double _delayElapsed;
    private double _position;
    private object? _target;
    private IDestroyable? _destroyableTarget;
    private IDestroyable? _owner;
    private float _duration;

    private protected Tween(TweenManager manager, float durationSeconds, Ease ease)
    {
        Manager = manager;
        _duration = SanitizeSeconds(durationSeconds);
        EaseType = ease;
    }

    internal TweenManager Manager { get; }

    /// <summary>The sequence this tween was added to, or null for a tween the manager runs itself.</summary>
    internal Sequence? Parent { get; set; }

    // Completed inside its sequence's current loop; cleared when the sequence plays it again.
    internal bool NestedDone { get; set; }

    internal Ease EaseType { get; set; }
    internal int LoopCount { get; set; } = 1;
    internal LoopType LoopKind { get; set; }
    internal bool IsRelative { get; set; }
    internal float DelaySeconds { get; set; }
    internal Action? CompleteCallback { get; set; }
    internal Action? UpdateCallback { get; set; }
    // False for a tween whose end is also held elsewhere (a shortest-way rotation reads its start against it).
    internal bool CanChangeEnd { get; set; } = true;
    // In the manager's list (an ended tween stays there until the end of the tween pass).
    internal bool Listed { get; set; }
    // Made by a call that gave out no handle (TweenManager.DelayedCallAgain): once it has left the list it is spare.
    internal bool Reusable { get; init; }

    /// <summary>The object this tween animates (a <see cref="Transform"/> for transform tweens), or null.</summary>
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            _destroyableTarget = value as IDestroyable;
        }
    }

    /// <summary>
    /// The component (or object) this tween belongs to, set by <see cref="Component.Own{T}"/> and the component's
    /// tween helpers, or null. Once the owner is destroyed the tween is dropped without callbacks, whatever its target.
    /// </summary>
    public IDestroyable? Owner
    {
        get => _owner;
        internal set => _owner = value;
    }

    /// <summary>The id given with <c>SetId</c>, or null.</summary>
    public object? Id { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _phase == Phase.Running;

    /// <summary>True while active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => _phase == Phase.Running && !_paused;

    /// <summary>True once the tween reached its end or was completed (not when killed without completing).</summary>
    public bool IsComplete => _phase == Phase.Completed || (Parent != null && NestedDone);

    /// <summary>Seconds of game time played since the first step, across loops, not counting the delay.</summary>
    public float Elapsed => (float)_position;

    /// <summary>Seconds of game time of one loop, not counting the delay.</summary>
    public float Duration => _duration;

    internal bool HasStarted => _started;

    /// <summary>True once its target or its owner is destroyed: the tween must not write or call back again.</summary>
    internal bool IsOrphaned => (_destroyableTarget != null && _destroyableTarget.IsDestroyed) || IsOwnerGone;

    /// <summary>True once its owner is destroyed: from then on nothing of it runs, not even a completion asked for.</summary>
    internal bool IsOwnerGone => _owner != null && _owner.IsDestroyed;

    /// <summary>Game seconds this tween occupies on a sequence's timeline: the delay, then every loop.</summary>
    internal double TimelineLength => DelaySeconds + (double)_duration * Math.Max(LoopCount, 1);

    private protected void SetDuration(float seconds) => _duration = seconds;

    /// <summary>Stops advancing until <see cref="Play"/>. The value stays where it is.</summary>
    public void Pause()
    {
        if (_phase != Phase.Running || Parent != null) return;
        _paused = true;
    }

    /// <summary>Resumes a paused tween from where it stopped.</summary>
    public void Play()
    {
        if (_phase != Phase.Running || Parent != null) return;
        _paused = false;
    }

    /// <summary>
    /// Plays again from the beginning (the delay included) and resumes if paused. A tween that already started goes
    /// back to the start values it read the first time, at once; they are not read again.
    /// </summary>
    public void Restart()
    {
        if (_phase != Phase.Running || Parent != null) return;
        _paused = false;
        _delayDone = false;
        _delayElapsed = 0;
        _position = 0;
        if (_started) Rewind();
    }

    /// <summary>
    /// Plays the tween again from its beginning as if it were made now, whether it is running, completed or killed:
    /// its settings (ease, loops, delay, callbacks, target, owner, id) stay, its start values are read again at its
    /// first step and its completion runs again at its end. A component keeps one tween for a move it repeats (an
    /// arrow's flight) instead of making one every time. False, and nothing done, for a sequence, a tween inside one,
    /// or one whose owner or target is destroyed. Run again during the tween pass of a frame, a tween that had not left
    /// the manager yet may take its first step in that pass.
    /// </summary>
    public bool Rerun()
    {
        if (Parent != null || IsOrphaned || this is Sequence) return false;
        _paused = false;
        _delayDone = false;
        _delayElapsed = 0;
        _position = 0;
        _started = false;
        if (_phase == Phase.Running) return true;
        _phase = Phase.Running;
        Manager.Rejoin(this);
        return true;
    }

    /// <summary>
    /// Runs a kept tween again if it has ended and can be (see <see cref="Rerun"/>); false for none kept, one still
    /// running (left as it is) or one that cannot, when the caller makes a new one. Kept tweens of a repeated move
    /// are reused this way without changing what overlapping moves do.
    /// </summary>
    public static bool RerunEnded([NotNullWhen(true)] Tween? kept) => kept is { IsActive: false } && kept.Rerun();

    /// <summary>
    /// <see cref="RerunEnded"/> only for a kept tween that has also left the manager (it ended in an earlier frame's
    /// pass): it is then appended as a new tween is, so it takes its first step in the frame a new one would. False,
    /// and nothing done, otherwise, when the caller makes a new one.
    /// </summary>
    public static bool RerunLeft([NotNullWhen(true)] Tween? kept) => kept is { IsActive: false, Listed: false } && kept.Rerun();

    /// <summary>Same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// Without completing: stops where it is and no callback runs. With completing: jumps to the end value (a looping
    /// tween to the end of its last loop, an endless one to the end of its current loop), runs the completion
    /// callback, then stops. Nothing happens if the tween already ended. A tween whose owner is destroyed is only
    /// stopped, even when asked to complete: nothing of an owned tween runs after its owner is gone.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_phase != Phase.Running || Parent != null) return;
        if (complete && !IsOwnerGone) CompleteNow();
        else MarkKilled();
    }

    /// <summary>One frame's step, run by the manager for a tween it runs itself.</summary>
    internal void Step(float deltaSeconds)
    {
        if (_paused) return;
        double time = deltaSeconds;
        if (!_delayDone)
        {
            _delayElapsed += time;
            if (_delayElapsed + Clock.DueTolerance < DelaySeconds) return;
            _delayDone = true;
            time = Math.Max(0, _delayElapsed - DelaySeconds);
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        _position += time;
        bool finished = Render(_position);
        if (_phase != Phase.Running) return;
        UpdateCallback?.Invoke();
        if (_phase != Phase.Running) return;
        // The update callback may have destroyed the owner at once.
        if (IsOwnerGone) MarkKilled();
        else if (finished) Finish();
    }

    /// <summary>
    /// Moves a tween inside a sequence to <paramref name="localTime"/> seconds after its place on the timeline.
    /// Forward, a tween not reached yet is left alone (its start is read when it is reached); backward, a tween that
    /// already started goes back to its start values. True when it is at its end.
    /// </summary>
    internal bool GotoNested(double localTime, bool forward)
    {
        if (_phase != Phase.Running) return true;
        double position = localTime - DelaySeconds;
        if (position + Clock.DueTolerance < 0)
        {
            if (forward || !_started) return false;
            position = 0;
        }
        if (position < 0) position = 0;
        if (!_started)
        {
            _started = true;
            Begin();
        }
        _position = position;
        bool finished = Render(position);
        if (_phase != Phase.Running) return true;
        UpdateCallback?.Invoke();
        return finished;
    }

    /// <summary>Runs the completion callback of a tween inside a sequence that reached its end in this loop.</summary>
    internal void FinishNested()
    {
        NestedDone = true;
        if (!IsOwnerGone) CompleteCallback?.Invoke();
    }

    /// <summary>Ends the tween without callbacks (target destroyed, callback threw, parent killed).</summary>
    internal void Drop() => MarkKilled();

    /// <summary>Ends a tween inside a sequence together with its sequence.</summary>
    internal void EndNested(bool completed)
    {
        if (_phase != Phase.Running) return;
        _phase = completed ? Phase.Completed : Phase.Killed;
        OnEnded(completed);
    }

    private void CompleteNow()
    {
        if (!_started)
        {
            _started = true;
            _delayDone = true;
            Begin();
        }
        int lastLoop = LoopCount < 0 ? CurrentLoop() : Math.Max(LoopCount, 1) - 1;
        ApplyLoopEnd(lastLoop);
        if (_phase != Phase.Running) return;
        _position = _duration * (double)(lastLoop + 1);
        Finish();
    }

    private void Finish()
    {
        _phase = Phase.Completed;
        OnEnded(completed: true);
        if (Parent == null) Manager.OnTweenEnded();
        CompleteCallback?.Invoke();
    }

    private void MarkKilled()
    {
        if (_phase != Phase.Running) return;
        _phase = Phase.Killed;
        OnEnded(completed: false);
        if (Parent == null) Manager.OnTweenEnded();
    }

    private int CurrentLoop()
    {
        if (_duration <= 0f) return 0;
        return (int)Math.Floor((_position + Clock.DueTolerance) / _duration);
    }

    /// <summary>Writes the value for <paramref name="position"/> seconds played; true if that is the end of the last loop.</summary>
    private protected bool Render(double position)
    {
        float duration = _duration;
        if (duration <= 0f)
        {
            ApplyLoopEnd(0);
            return true;
        }
        if (LoopCount >= 0)
        {
            int loops = Math.Max(LoopCount, 1);
            if (position + Clock.DueTolerance >= (double)duration * loops)
            {
                ApplyLoopEnd(loops - 1);
                return true;
            }
        }
        int loop = (int)Math.Floor((position + Clock.DueTolerance) / duration);
        double local = position - (double)duration * loop;
        float t = local <= 0 ? 0f : (float)(local / duration);
        if (IsBackwardLoop(loop)) t = 1f - t;
        ApplyProgress(loop, EaseFunctions.Evaluate(EaseType, t));
        return false;
    }

    private protected bool IsBackwardLoop(int loop) => LoopKind == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Reads the start values; runs once, at the first step (or when completed before it).</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value of loop <paramref name="loop"/> (0-based) at eased progress <paramref name="eased"/>.</summary>
    private protected abstract void ApplyProgress(int loop, float eased);

    /// <summary>Writes the exact value at the end of loop <paramref name="loop"/>.</summary>
    private protected abstract void ApplyLoopEnd(int loop);

    /// <summary>Goes back to the start values read at the first step (see <see cref="Restart"/>).</summary>
    private protected virtual void Rewind() => ApplyProgress(0, 0f);

    private protected virtual void OnEnded(bool completed) { }

    internal static float SanitizeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
