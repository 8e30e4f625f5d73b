using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>Drives the anchored position of the object's UI rectangle.</summary>
public sealed class FlittoAnchorPosDriver : FlittoDriverBase
{
    private RectTransform? _rectTransform;
    private Vector2 _target;
    private Vector2 _speed;

    // Looked up by the start operations only: the liveness check costs an allocation in unoptimised builds, so the
    // frame path uses the kept rectangle as it is.
    private RectTransform Rect => _rectTransform.IsAlive() ? _rectTransform : (_rectTransform = RectTransform.Of(GameObject));

    /// <summary>Starts a tween of the anchored position to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoAnchorPos(Vector2 target, float duration)
    {
        _target = target;
        tweenDuration = duration;
        _speed = (target - Rect.AnchoredPosition) / duration;
        return this;
    }

    /// <summary>As <see cref="DoAnchorPos"/> to (<paramref name="targetX"/>, the current y).</summary>
    internal FlittoDriverBase DoAnchorPosX(float targetX, float duration) =>
        DoAnchorPos(new Vector2(targetX, Rect.AnchoredPosition.Y), duration);

    /// <summary>As <see cref="DoAnchorPos"/> to (the current x, <paramref name="targetY"/>).</summary>
    internal FlittoDriverBase DoAnchorPosY(float targetY, float duration) =>
        DoAnchorPos(new Vector2(Rect.AnchoredPosition.X, targetY), duration);

    protected override void Advance(float deltaTime) => _rectTransform!.AnchoredPosition += _speed * deltaTime;

    protected override void Finish() => _rectTransform!.AnchoredPosition = _target;
}
