using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>Drives the object's local scale. Changes made by others during a tween stay: the speed is added on top.</summary>
public sealed class FlittoScaleDriver : FlittoDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;

    /// <summary>Starts a tween of the local scale to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoScale(Vector3 target, float duration)
    {
        _target = target;
        tweenDuration = duration;
        _speed = (target - Transform.LocalScale) / duration;
        return this;
    }

    protected override void Advance(float deltaTime) => Transform.LocalScale += _speed * deltaTime;

    protected override void Finish() => Transform.LocalScale = _target;
}
