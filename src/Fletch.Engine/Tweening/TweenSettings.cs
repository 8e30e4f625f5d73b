namespace Fletch.Engine.Tweening;

/// <summary>
/// Chained settings of a tween handle; each returns the same handle (a <see cref="Sequence"/> stays a Sequence).
/// Ease, loops, relative and delay count from the first step, so set them in the frame the tween is made; for a tween
/// that goes into a sequence, before adding it. On a tween that has ended they change nothing that matters.
/// </summary>
public static class TweenSettings
{
    /// <summary>The easing curve (OutQuad unless set; Linear for sequences).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseType = ease;
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> times in all (-1 or any negative: endless; 0 counts as 1). The completion
    /// callback runs after the last loop; an endless tween never completes by itself.
    /// </summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.LoopCount = loops < 0 ? -1 : Math.Max(loops, 1);
        tween.LoopKind = loopType;
        return tween;
    }

    /// <summary>Makes the end value an amount added to the start value read at the first step.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (!tween.HasStarted) tween.IsRelative = relative;
        return tween;
    }

    /// <summary>An id to find or kill the tween by (<see cref="TweenManager.KillById"/>); compared with Equals.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>
    /// The object the tween belongs to, for <see cref="TweenManager.Kill(object, bool)"/>; if it is an
    /// <see cref="Scene.IDestroyable"/>, the tween is dropped when it is destroyed.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Seconds of game time to wait before the first step (and again after a restart).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.HasStarted) tween.DelaySeconds = Tween.SanitizeSeconds(seconds);
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end or is completed; never when killed without completing. Replaces an earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>
    /// Changes the end value of a vector tween (the amount, for a relative or blendable one); it counts from the
    /// tween's next start: its first step, or its first step after <see cref="Tween.Rerun"/>. False, and nothing
    /// changed, for a tween of another kind of value or a shortest-way rotation.
    /// </summary>
    public static bool ChangeEndValue(this Tween tween, System.Numerics.Vector3 end)
    {
        if (tween is not ValueTween<System.Numerics.Vector3, Vector3Math> vector || !tween.CanChangeEnd) return false;
        vector.EndArgument = end;
        return true;
    }

    /// <summary>Runs after every step, once the step's value is written. Replaces an earlier one.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }
}
