using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>Drives the object's world position, or its local position after <see cref="DoLocalMove"/>.</summary>
public sealed class FlittoPositionDriver : FlittoDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;
    private bool _isLocal;

    /// <summary>Starts a tween of the world position to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoMove(Vector3 target, float duration)
    {
        _isLocal = false;
        return Begin(target, duration);
    }

    /// <summary>Starts a tween of the local position to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoLocalMove(Vector3 target, float duration)
    {
        _isLocal = true;
        return Begin(target, duration);
    }

    private FlittoDriverBase Begin(Vector3 target, float duration)
    {
        _target = target;
        tweenDuration = duration;
        _speed = (target - Current) / duration;
        return this;
    }

    private Vector3 Current
    {
        get => _isLocal ? Transform.LocalPosition : Transform.Position;
        set
        {
            if (_isLocal) Transform.LocalPosition = value;
            else Transform.Position = value;
        }
    }

    protected override void Advance(float deltaTime) => Current += _speed * deltaTime;

    protected override void Finish() => Current = _target;
}
