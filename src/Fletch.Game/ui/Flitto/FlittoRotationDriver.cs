using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>
/// Drives the object's world Euler angles, or its local ones after a <c>DoLocalEuler…</c> start. Each axis moves
/// straight from its current angle to its target, never wrapped to the shorter way: 350° to 10° turns −340°.
/// </summary>
public sealed class FlittoRotationDriver : FlittoDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;
    private bool _isLocal;

    /// <summary>Starts a tween of the world Euler angles (degrees) to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoEuler(Vector3 target, float duration)
    {
        _isLocal = false;
        return Begin(target, duration);
    }

    internal FlittoDriverBase DoEulerX(float target, float duration)
    {
        Vector3 now = Transform.EulerAngles;
        return DoEuler(new Vector3(target, now.Y, now.Z), duration);
    }

    internal FlittoDriverBase DoEulerY(float target, float duration)
    {
        Vector3 now = Transform.EulerAngles;
        return DoEuler(new Vector3(now.X, target, now.Z), duration);
    }

    internal FlittoDriverBase DoEulerZ(float target, float duration)
    {
        Vector3 now = Transform.EulerAngles;
        return DoEuler(new Vector3(now.X, now.Y, target), duration);
    }

    /// <summary>Starts a tween of the local Euler angles (degrees) to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoLocalEuler(Vector3 target, float duration)
    {
        _isLocal = true;
        return Begin(target, duration);
    }

    internal FlittoDriverBase DoLocalEulerX(float target, float duration)
    {
        Vector3 now = Transform.LocalEulerAngles;
        return DoLocalEuler(new Vector3(target, now.Y, now.Z), duration);
    }

    internal FlittoDriverBase DoLocalEulerY(float target, float duration)
    {
        Vector3 now = Transform.LocalEulerAngles;
        return DoLocalEuler(new Vector3(now.X, target, now.Z), duration);
    }

    internal FlittoDriverBase DoLocalEulerZ(float target, float duration)
    {
        Vector3 now = Transform.LocalEulerAngles;
        return DoLocalEuler(new Vector3(now.X, now.Y, target), duration);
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
        get => _isLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;
        set
        {
            if (_isLocal) Transform.LocalEulerAngles = value;
            else Transform.EulerAngles = value;
        }
    }

    protected override void Advance(float deltaTime) => Current += _speed * deltaTime;

    protected override void Finish() => Current = _target;
}
