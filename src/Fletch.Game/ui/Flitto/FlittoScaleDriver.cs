using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>Drives the object's local scale. Changes made by others during a tween stay: the speed is added on top.</summary>
public sealed class FlittoScaleDriver : FlittoVectorDriver
{
    /// <summary>Starts a tween of the local scale to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    internal FlittoDriverBase DoScale(Vector3 target, float duration) => Begin(target, duration);

    protected override Vector3 Read() => Transform.LocalScale;

    protected override void Write(Vector3 value) => Transform.LocalScale = value;
}
