using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>Drives the object's world position, or its local position after <see cref="DoLocalMove"/>.</summary>
public sealed class FlittoPositionDriver : FlittoSpaceDriver
{
    /// <summary>Starts a tween of the world position to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoMove(Vector3 target, float duration) => Begin(isLocal: false, target, duration);

    /// <summary>Starts a tween of the local position to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoLocalMove(Vector3 target, float duration) => Begin(isLocal: true, target, duration);

    protected override Vector3 Read() => IsLocal ? Transform.LocalPosition : Transform.Position;

    protected override void Write(Vector3 value)
    {
        if (IsLocal) Transform.LocalPosition = value;
        else Transform.Position = value;
    }
}
