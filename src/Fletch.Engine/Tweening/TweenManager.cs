using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Tweening;

/// <summary>
/// The tweens, sequences and delayed callbacks of one scene (<c>scene.Tweens</c>). They advance once per frame by the
/// frame's game time, at step 7 of the frame loop, in the order they were made; time scale 0 freezes them.
/// <para>
/// A tween made during a frame before step 7 takes its first step in that frame; one made during step 7 (in a tween
/// callback) takes it in the next frame. Several tweens of the same property do not know of each other: each writes
/// its value every step and the one made last wins. Tweens keep running while their target is inactive; a tween whose
/// target or owner (<see cref="Tween.Owner"/>) is destroyed (<see cref="Scene.IDestroyable"/>) is dropped without
/// callbacks. A callback that throws is logged and its tween dropped; the other tweens go on.
/// </para>
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new(64);
    private readonly Stack<IntervalTween> _spareCalls = new();
    private readonly Stack<StateCall> _spareStateCalls = new();
    private readonly Log? _log;
    private int _activeCount;

    public TweenManager(Log? log = null) => _log = log;

    /// <summary>Tweens, sequences and delayed callbacks that have not ended, not counting tweens inside sequences.</summary>
    public int ActiveCount => _activeCount;

    /// <summary>A tween of a float from its value at the first step to <paramref name="end"/>; the last value set is exactly <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float durationSeconds) =>
        Register(new ValueTween<float, FloatMath>(this, getter, setter ?? throw new ArgumentNullException(nameof(setter)), end, durationSeconds));

    /// <summary>A tween of a vector from its value at the first step to <paramref name="end"/>.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float durationSeconds) =>
        Register(new ValueTween<Vector3, Vector3Math>(this, getter, setter ?? throw new ArgumentNullException(nameof(setter)), end, durationSeconds));

    /// <summary>A tween of a colour (all four channels) from its value at the first step to <paramref name="end"/>.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float durationSeconds) =>
        Register(new ValueTween<Color, ColorMath>(this, getter, setter ?? throw new ArgumentNullException(nameof(setter)), end, durationSeconds));

    /// <summary>
    /// Runs <paramref name="callback"/> once after <paramref name="seconds"/> of game time (stretched by the time
    /// scale). It is a target-less tween: kill it by handle, by id (<c>SetId</c>) or with <see cref="KillAll"/>. It runs
    /// even after the component that made it is destroyed; a component makes one that dies with it through its own
    /// <c>DelayedCall</c> helper.
    /// </summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tween = new IntervalTween(this, seconds) { CompleteCallback = callback };
        return Register(tween);
    }

    /// <summary>
    /// <see cref="DelayedCall"/> owned by <paramref name="owner"/>, for a caller that keeps no handle: a call of the
    /// same kind that ended and left the tween list (of any owner, an earlier attempt's too) is run again instead of
    /// making a new one, so that calls made again and again allocate nothing once as many were made as ever wait at
    /// once. It is appended to the tweens as a new call is, so it fires in the same frame and order.
    /// </summary>
    internal void DelayedCallAgain(Scene.IDestroyable owner, float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A destroyed owner's call is made and dropped at its first step, as any owned call is.
        if (owner.IsDestroyed || !_spareCalls.TryPop(out IntervalTween? call))
        {
            Register(new IntervalTween(this, seconds) { CompleteCallback = callback, Owner = owner, Reusable = true });
            return;
        }
        call.SetSeconds(seconds);
        call.CompleteCallback = callback;
        call.Owner = owner;
        call.Rerun();
    }

    /// <summary>The same handing <paramref name="state"/> to <paramref name="callback"/>, so that the callback can be one kept delegate.</summary>
    internal void DelayedCallAgain<T>(Scene.IDestroyable owner, float seconds, Action<T> callback, T state) where T : class?
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (owner.IsDestroyed || !_spareStateCalls.TryPop(out StateCall? call))
        {
            call = new StateCall(this) { Owner = owner, Reusable = true };
            call.Set(seconds, callback, state);
            Register(call);
            return;
        }
        call.Set(seconds, callback, state);
        call.Owner = owner;
        call.Rerun();
    }

    /// <summary>An empty sequence, run from this frame on; fill it before its first step.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Ends every tween and sequence whose target is <paramref name="target"/> (see <see cref="Tween.Kill"/>); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent == null && t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Ends every tween, sequence and delayed callback with id <paramref name="id"/> (compared with Equals); returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        if (id == null) return 0;
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent == null && t.IsActive && Equals(t.Id, id))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Ends every tween, sequence and pending delayed callback (a level restart); returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent == null && t.IsActive)
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>True if a tween, sequence or delayed callback that has not ended (paused ones included) has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        if (targetOrId == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent == null && t.IsActive && (ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) return true;
        }
        return false;
    }

    /// <summary>Step 7 of the frame loop: advances every tween by <paramref name="gameDeltaSeconds"/> of game time.</summary>
    internal void Update(float gameDeltaSeconds)
    {
        if (!float.IsFinite(gameDeltaSeconds) || gameDeltaSeconds < 0f) gameDeltaSeconds = 0f;

        // Tweens made by callbacks during this pass are appended past the count and wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent != null || !t.IsActive) continue;
            if (t.IsOrphaned)
            {
                t.Drop();
                continue;
            }
            try
            {
                t.Step(gameDeltaSeconds);
            }
            catch (Exception e)
            {
                _log?.Error($"A tween callback threw {e.GetType().Name}: {e.Message}; the tween was dropped.\n{e.StackTrace}");
                t.Drop();
            }
        }
        Compact();
    }

    internal void OnTweenEnded() => _activeCount--;

    internal void OnTweenAdopted() => _activeCount--;

    internal T Register<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        tween.Listed = true;
        _activeCount++;
        return tween;
    }

    /// <summary>An ended tween running again (<see cref="Tween.Rerun"/>): listed again unless it has not left yet.</summary>
    internal void Rejoin(Tween tween)
    {
        _activeCount++;
        if (tween.Listed) return;
        _tweens.Add(tween);
        tween.Listed = true;
    }

    // An ended call made without a handle: it lets go of its owner and callback and waits to be run again.
    private void Spare(Tween t)
    {
        t.Owner = null;
        if (t is StateCall state)
        {
            state.Clear();
            _spareStateCalls.Push(state);
        }
        else if (t is IntervalTween call)
        {
            call.CompleteCallback = null;
            _spareCalls.Push(call);
        }
    }

    // In place, so ending tweens never allocates.
    private void Compact()
    {
        int write = 0;
        int count = _tweens.Count;
        for (int read = 0; read < count; read++)
        {
            Tween t = _tweens[read];
            if (t.Parent == null && t.IsActive) _tweens[write++] = t;
            else
            {
                t.Listed = false;
                if (t.Reusable) Spare(t);
            }
        }
        if (write < count) _tweens.RemoveRange(write, count - write);
    }
}
