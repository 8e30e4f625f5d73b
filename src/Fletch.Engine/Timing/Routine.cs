using System.Collections;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Timing;

/// <summary>Handle of a running routine (<see cref="Component.StartRoutine"/>). Safe to keep and call after it ended.</summary>
public sealed class Routine
{
    // Room for a routine and one it waits on, made with the handle.
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Wait;
    internal int WaitFrame;
    internal double WaitUntilTime;
    // In the scheduler's list (an ended routine stays there until the end of the next resume pass).
    internal bool Listed;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>True once the routine finished, was stopped or lost its owner.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ends the routine before its next step; nothing more of it runs.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Frames.Clear();
        Wait = null;
        Owner.Routines?.Remove(this);
    }
}

/// <summary>Wait objects a routine yields. Yielding null waits one frame as well.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly object NextFrame = new NextFrameWait();

    /// <summary>Resume at the first later frame by which this much game time has passed since the wait began.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume at the first later frame in which the condition holds (checked once per frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class NextFrameWait;
}

/// <summary>A timed wait in seconds of game time; the same object may be yielded again and again.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Runs the routines of one scene at step 6 of the frame loop.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;
    private readonly Action<Component, Exception> _onError;

    internal RoutineScheduler(Clock clock, Action<Component, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    /// <summary>Routines that have not ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Routine r in _routines) if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts <paramref name="body"/> in <paramref name="kept"/> when that is an ended routine of the same owner that
    /// has left the list, else in a new routine: it then runs exactly as a new one would.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body, Routine? kept)
    {
        if (kept is not { IsDone: true, Listed: false } || kept.Owner != owner) return Start(owner, body);
        kept.IsDone = false;
        kept.Wait = null;
        kept.WaitFrame = 0;
        kept.WaitUntilTime = 0;
        return Begin(owner, body, kept);
    }

    internal Routine Start(Component owner, IEnumerator body) => Begin(owner, body, new Routine(owner));

    private Routine Begin(Component owner, IEnumerator body, Routine routine)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            routine.IsDone = true;
            owner.Scene.Log.Error($"Routine not started: '{owner.GameObject.Name}' is inactive or destroyed ({owner.GetType().Name}).");
            return routine;
        }
        (owner.Routines ??= new List<Routine>()).Add(routine);
        routine.Frames.Push(body);
        _routines.Add(routine);
        routine.Listed = true;
        Advance(routine);
        return routine;
    }

    internal void ResumeAll()
    {
        int count = _routines.Count; // routines started during this pass take their first step themselves
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            bool ready;
            try
            {
                ready = IsReady(r);
            }
            catch (Exception e)
            {
                // A throwing wait condition ends its routine, like a throwing step; the frame goes on.
                r.Stop();
                _onError(r.Owner, e);
                continue;
            }
            if (ready) Advance(r);
        }
        _routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Listed = false;
            return true;
        });
    }

    private bool IsReady(Routine r)
    {
        if (_clock.FrameCount <= r.WaitFrame) return false;
        switch (r.Wait)
        {
            case WaitSeconds:
                return _clock.TimeAsDouble + Clock.DueTolerance >= r.WaitUntilTime;
            case WaitUntil until:
                return until.Condition();
            case Routine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone && r.Frames.Count > 0)
        {
            IEnumerator top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                r.Stop();
                _onError(r.Owner, e);
                return;
            }
            if (r.IsDone) return; // stopped itself
            if (!more)
            {
                r.Frames.Pop();
                continue; // the caller of a nested routine goes on at once
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Wait = yielded;
            r.WaitFrame = _clock.FrameCount;
            if (yielded is WaitSeconds ws) r.WaitUntilTime = _clock.TimeAsDouble + ws.Seconds;
            return;
        }
        if (!r.IsDone) r.Stop();
    }
}
