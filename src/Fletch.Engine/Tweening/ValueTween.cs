using System.Numerics;

namespace Fletch.Engine.Tweening;

/// <summary>
/// The one tween of a value: reads the start through a getter at the first step and writes
/// start + change x ease(t) through a setter. A blendable tween instead hands the setter the change since its last
/// step, so whatever else moves the same property adds up with it.
/// </summary>
internal class ValueTween<T, TMath> : Tween
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private T _endArgument;
    private readonly Func<T, T>? _absoluteChangeFilter;
    private readonly bool _blendable;
    private T _lastBlendValue;

    private protected T StartValue;
    private protected T EndValue;
    private protected T Change;

    /// <param name="getter">Reads the current value; null for a blendable tween, which starts from zero.</param>
    /// <param name="setter">Writes the value, or for a blendable tween adds the given change; null for a subclass that overrides <see cref="Set"/>.</param>
    /// <param name="absoluteChangeFilter">Adjusts the change of a non-relative tween (shortest-way angles).</param>
    internal ValueTween(TweenManager manager, Func<T>? getter, Action<T>? setter, T end, float durationSeconds,
        bool blendable = false, Func<T, T>? absoluteChangeFilter = null)
        : base(manager, durationSeconds, Ease.OutQuad)
    {
        _getter = getter;
        _setter = setter;
        _endArgument = end;
        _blendable = blendable;
        _absoluteChangeFilter = absoluteChangeFilter;
        if (!blendable && getter == null) throw new ArgumentNullException(nameof(getter));
    }

    internal bool Snapping { get; set; }

    /// <summary>The end (or amount) given, read at the next start.</summary>
    internal T EndArgument { set => _endArgument = value; }

    private protected override void Begin()
    {
        if (_blendable)
        {
            StartValue = default;
            EndValue = _endArgument;
            Change = _endArgument;
            _lastBlendValue = default;
            return;
        }
        StartValue = _getter!();
        if (IsRelative)
        {
            EndValue = TMath.Add(StartValue, _endArgument);
            Change = _endArgument;
        }
        else
        {
            EndValue = _endArgument;
            Change = TMath.Subtract(EndValue, StartValue);
            if (_absoluteChangeFilter != null) Change = _absoluteChangeFilter(Change);
        }
    }

    private protected override void ApplyProgress(int loop, float eased) => Write(Evaluate(loop, eased));

    private protected override void ApplyLoopEnd(int loop)
    {
        T value;
        if (IsBackwardLoop(loop)) value = StartValue;
        else if (LoopKind == LoopType.Incremental && loop > 0) value = TMath.Add(EndValue, TMath.Scale(Change, loop));
        else value = EndValue;
        Write(value);
    }

    private protected virtual T Evaluate(int loop, float eased)
    {
        T from = LoopKind == LoopType.Incremental && loop > 0 ? TMath.Add(StartValue, TMath.Scale(Change, loop)) : StartValue;
        return TMath.Add(from, TMath.Scale(Change, eased));
    }

    private void Write(T value)
    {
        if (Snapping) value = TMath.Round(value);
        if (_blendable)
        {
            T delta = TMath.Subtract(value, _lastBlendValue);
            _lastBlendValue = value;
            Set(delta);
        }
        else
        {
            Set(value);
        }
    }

    private protected virtual void Set(T value) => _setter!(value);
}

/// <summary>
/// A position tween that hops: x and z (and the straight part of y) follow the eased progress p, and y adds
/// height x arc(p), where the arc rises (OutQuad) and falls (its mirror) once per jump. It lands exactly on the end.
/// </summary>
internal sealed class JumpTween : ValueTween<Vector3, Vector3Math>
{
    private readonly float _height;
    private readonly int _jumps;

    internal JumpTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float height,
        int jumps, float durationSeconds)
        : base(manager, getter, setter, end, durationSeconds)
    {
        _height = float.IsFinite(height) ? height : 0f;
        _jumps = Math.Max(jumps, 1);
    }

    private protected override Vector3 Evaluate(int loop, float eased)
    {
        Vector3 value = base.Evaluate(loop, eased);
        value.Y += _height * Arc(eased, _jumps);
        return value;
    }

    /// <summary>0 at the start and end of each jump, 1 at its middle.</summary>
    internal static float Arc(float progress, int jumps)
    {
        if (progress <= 0f || progress >= 1f) return 0f;
        float scaled = progress * jumps;
        float u = scaled - MathF.Floor(scaled);
        float rise = u < 0.5f ? 2f * u : 2f - 2f * u;
        return EaseFunctions.Evaluate(Ease.OutQuad, rise);
    }
}

/// <summary>A tween that only waits: a delayed callback runs as its completion callback.</summary>
internal sealed class IntervalTween : Tween
{
    internal IntervalTween(TweenManager manager, float durationSeconds) : base(manager, durationSeconds, Ease.Linear) { }

    internal void SetSeconds(float seconds) => SetDuration(SanitizeSeconds(seconds));

    private protected override void Begin() { }
    private protected override void ApplyProgress(int loop, float eased) { }
    private protected override void ApplyLoopEnd(int loop) { }
}

/// <summary>A delayed call that hands its callback a value given with the call, so that the callback can be one kept delegate.</summary>
internal sealed class StateCall : Tween
{
    private Delegate? _callback;
    private object? _state;
    private Action<Delegate, object?>? _invoke;

    internal StateCall(TweenManager manager) : base(manager, 0f, Ease.Linear) => CompleteCallback = Fire;

    internal void Set<T>(float seconds, Action<T> callback, T state) where T : class?
    {
        SetDuration(SanitizeSeconds(seconds));
        _callback = callback;
        _state = state;
        _invoke = Invoker<T>.Invoke;
    }

    // The value is let go before the call: an ended call keeps nothing alive.
    private void Fire()
    {
        Delegate? callback = _callback;
        object? state = _state;
        Action<Delegate, object?>? invoke = _invoke;
        Clear();
        if (callback != null) invoke!(callback, state);
    }

    internal void Clear()
    {
        _callback = null;
        _state = null;
        _invoke = null;
    }

    private protected override void Begin() { }
    private protected override void ApplyProgress(int loop, float eased) { }
    private protected override void ApplyLoopEnd(int loop) { }

    private static class Invoker<T> where T : class?
    {
        public static readonly Action<Delegate, object?> Invoke = static (d, s) => ((Action<T>)d)((T)s!);
    }
}
