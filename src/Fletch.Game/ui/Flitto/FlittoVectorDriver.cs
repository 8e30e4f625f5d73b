using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>
/// A driver of a three-component value that it reads from and writes to its object through two hooks. Every frame
/// it reads the value as it is now and adds speed × frame time, so a change made by others during a tween stays
/// and the tween carries on from it; the last frame writes the target exactly. Each axis moves on its own: angles
/// are never wrapped to the shorter way.
/// </summary>
public abstract class FlittoVectorDriver : FlittoDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;

    /// <summary>The driven value as it is on the object now.</summary>
    protected abstract Vector3 Read();

    /// <summary>Puts <paramref name="value"/> on the object.</summary>
    protected abstract void Write(Vector3 value);

    /// <summary>Starts a tween from the current value to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    protected FlittoDriverBase Begin(Vector3 target, float duration)
    {
        _target = target;
        tweenDuration = duration;
        _speed = (target - Read()) / duration;
        return this;
    }

    /// <summary><paramref name="value"/> with its component <paramref name="axis"/> (0 x, 1 y, 2 z) set to <paramref name="target"/>.</summary>
    protected static Vector3 WithAxis(Vector3 value, int axis, float target)
    {
        value[axis] = target;
        return value;
    }

    protected sealed override void Advance(float deltaTime) => Write(Read() + _speed * deltaTime);

    protected sealed override void Finish() => Write(_target);
}
