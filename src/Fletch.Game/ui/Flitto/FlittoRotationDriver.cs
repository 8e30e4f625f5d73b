using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>
/// Drives the object's world Euler angles, or its local ones after a <c>DoLocalEuler…</c> start. Each axis moves
/// straight from its current angle to its target, never wrapped to the shorter way: 350° to 10° turns −340°. The
/// one-axis starts keep the other two axes at their current angles.
/// </summary>
public sealed class FlittoRotationDriver : FlittoSpaceDriver
{
    /// <summary>Starts a tween of the world Euler angles (degrees) to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoEuler(Vector3 target, float duration) => Begin(isLocal: false, target, duration);

    internal FlittoDriverBase DoEulerX(float target, float duration) => DoEuler(WithAxis(Transform.EulerAngles, 0, target), duration);

    internal FlittoDriverBase DoEulerY(float target, float duration) => DoEuler(WithAxis(Transform.EulerAngles, 1, target), duration);

    internal FlittoDriverBase DoEulerZ(float target, float duration) => DoEuler(WithAxis(Transform.EulerAngles, 2, target), duration);

    /// <summary>Starts a tween of the local Euler angles (degrees) to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoLocalEuler(Vector3 target, float duration) => Begin(isLocal: true, target, duration);

    internal FlittoDriverBase DoLocalEulerX(float target, float duration) => DoLocalEuler(WithAxis(Transform.LocalEulerAngles, 0, target), duration);

    internal FlittoDriverBase DoLocalEulerY(float target, float duration) => DoLocalEuler(WithAxis(Transform.LocalEulerAngles, 1, target), duration);

    internal FlittoDriverBase DoLocalEulerZ(float target, float duration) => DoLocalEuler(WithAxis(Transform.LocalEulerAngles, 2, target), duration);

    protected override Vector3 Read() => IsLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;

    protected override void Write(Vector3 value)
    {
        if (IsLocal) Transform.LocalEulerAngles = value;
        else Transform.EulerAngles = value;
    }
}
