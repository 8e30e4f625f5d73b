using Fletch.Engine.Timing;

namespace Fletch.Engine.Tweening;

/// <summary>
/// A timeline of tweens, waits and callbacks, played like one tween (made with <see cref="TweenManager.Sequence"/>).
/// Items are placed when added, from the delay, duration and loops their tweens have at that moment, so set those
/// first. A nested tween reads its start value when the timeline first reaches it (after its own delay); restarting
/// or looping the sequence replays nested tweens from the start values they read the first time.
/// <para>
/// Callbacks run when the playhead reaches them moving forward, in timeline order, also when a frame steps past
/// several. Completing the sequence plays the rest of the timeline at once (nested completion callbacks and appended
/// callbacks included) before its own completion callback. Loops: <see cref="LoopType.Restart"/> and
/// <see cref="LoopType.Yoyo"/> (played backward, callbacks stay silent); <see cref="LoopType.Incremental"/> plays as
/// Restart. The ease of a sequence maps its whole timeline and is Linear unless set. Contents can only be added before
/// the sequence's first step.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private double _end;
    private double _lastStart;
    private double _playhead = -1;
    private int _renderedLoop;

    internal Sequence(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(_end, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the item added just before it.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> to start at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(SanitizeSeconds(atSeconds), tween);

    /// <summary>Adds a wait of <paramref name="seconds"/> of game time after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        _lastStart = _end;
        Grow(_end + SanitizeSeconds(seconds));
        return this;
    }

    /// <summary>Adds a callback that runs when the timeline reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(_end, callback);

    /// <summary>Adds a callback that runs when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback) => PlaceCallback(SanitizeSeconds(atSeconds), callback);

    private Sequence Place(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit() || !tween.IsActive) return this;
        if (tween == this || tween.Parent != null)
            throw new InvalidOperationException("A tween can be added to one sequence only, once.");
        if (tween.Manager != Manager)
            throw new InvalidOperationException("A tween of another scene cannot be added to this sequence.");
        if (tween.HasStarted)
            throw new InvalidOperationException("A tween that already started cannot be added to a sequence; add it in the frame it is made.");
        if (tween.LoopCount < 0)
            throw new InvalidOperationException("An endless tween cannot be added to a sequence.");
        tween.Parent = this;
        Manager.OnTweenAdopted();
        var item = new Item { Start = start, Length = tween.TimelineLength, Tween = tween };
        InsertSorted(item);
        _lastStart = start;
        Grow(start + item.Length);
        return this;
    }

    private Sequence PlaceCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        InsertSorted(new Item { Start = at, Callback = callback });
        _lastStart = at;
        Grow(at);
        return this;
    }

    private bool CanEdit()
    {
        if (!IsActive) return false;
        if (HasStarted || Parent != null)
            throw new InvalidOperationException("A sequence cannot change after it started or was nested.");
        return true;
    }

    private void InsertSorted(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private void Grow(double end)
    {
        if (end > _end) _end = end;
        SetDuration((float)_end);
    }

    private protected override void Begin() { }

    private protected override void ApplyProgress(int loop, float eased)
    {
        if (loop != _renderedLoop && !EnterLoop(loop)) return;
        double time = Math.Clamp(eased * (double)Duration, 0, Duration);
        RenderTimeline(time);
    }

    private protected override void ApplyLoopEnd(int loop)
    {
        if (loop != _renderedLoop && !EnterLoop(loop)) return;
        RenderTimeline(IsBackwardLoop(loop) ? 0 : Duration);
    }

    private protected override void Rewind()
    {
        // From -1 a render would count as reaching the callbacks at 0; nothing was played yet, so nothing to undo.
        if (_playhead >= 0) RenderTimeline(0);
        _playhead = -1;
        _renderedLoop = 0;
    }

    private protected override void OnEnded(bool completed)
    {
        foreach (Item item in _items) item.Tween?.EndNested(completed);
    }

    /// <summary>
    /// Plays the rest of the loop it is in and every whole loop a long frame skipped over, then turns to the new one.
    /// False if that killed the sequence.
    /// </summary>
    private bool EnterLoop(int loop)
    {
        // A loop index behind the rendered one only comes from a rewind; take it as one turn.
        int turns = loop > _renderedLoop ? Math.Min(loop - _renderedLoop, MaxLoopsPerStep) : 1;
        for (int i = 0; i < turns; i++)
        {
            bool wasBackward = IsBackwardLoop(_renderedLoop);
            RenderTimeline(wasBackward ? 0 : Duration);
            if (!IsActive) return false;
            if (LoopKind != LoopType.Yoyo)
            {
                RenderTimeline(0);
                _playhead = -1;
            }
            else if (wasBackward)
            {
                _playhead = -1;
            }
            _renderedLoop = i == turns - 1 ? loop : _renderedLoop + 1;
        }
        return IsActive;
    }

    // Bounds the work of one step for a very short endless sequence after a stall.
    private const int MaxLoopsPerStep = 1000;

    /// <summary>Moves the playhead to <paramref name="time"/> seconds of the timeline and brings every item there.</summary>
    private void RenderTimeline(double time)
    {
        double from = _playhead;
        _playhead = time;
        if (time >= from) RenderForward(from, time);
        else RenderBackward(time);
    }

    private void RenderForward(double from, double to)
    {
        // Items are sorted by start, so an earlier item finishes (and writes its end) before a later one reads its start.
        for (int i = 0; i < _items.Count; i++)
        {
            Item item = _items[i];
            if (item.Start > to + Clock.DueTolerance) break;
            if (item.Callback != null)
            {
                if (item.Start > from + Clock.DueTolerance) item.Callback();
            }
            else
            {
                Tween tween = item.Tween!;
                if (tween.NestedDone || tween.IsOrphaned) continue;
                if (tween.GotoNested(to - item.Start, forward: true) && IsActive && tween.IsActive) tween.FinishNested();
            }
            if (!IsActive) return;
            // A callback may destroy the sequence's owner at once; nothing after it may run.
            if (IsOwnerGone)
            {
                Drop();
                return;
            }
        }
    }

    private void RenderBackward(double to)
    {
        // Later items first, so where two touch the same value the earlier one writes last.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            Tween? tween = item.Tween;
            if (tween == null || !tween.HasStarted || tween.IsOrphaned) continue;
            double local = to - item.Start;
            if (tween.NestedDone && local + Clock.DueTolerance >= item.Length) continue;
            tween.NestedDone = false;
            tween.GotoNested(Math.Min(local, item.Length), forward: false);
            if (!IsActive) return;
        }
    }
}
