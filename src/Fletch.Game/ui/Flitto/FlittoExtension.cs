using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>
/// Entry points of the UI tween drivers: each finds the driver of its kind on the object (adding it the first time),
/// starts it and clears any completion callback of an earlier tween, so chain <c>OnComplete</c> on the result.
/// </summary>
public static class FlittoExtension
{
    /// <summary>Scales <paramref name="originTrans"/> to the local scale <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    public static FlittoDriverBase FlittoDoScale(this Transform originTrans, Vector3 target, float duration) =>
        DriverOn<FlittoScaleDriver>(originTrans.GameObject).DoScale(target, duration).ClearCompleteAction();

    /// <summary>Fades the alpha of <paramref name="originTrans"/> to <paramref name="target"/> over <paramref name="duration"/> seconds of game time; red, green and blue stay.</summary>
    public static FlittoDriverBase FlittoDoFade(this Image originTrans, float target, float duration) =>
        DriverOn<FlittoColorDriver>(originTrans.GameObject).DoFade(target, duration).ClearCompleteAction();

    private static T DriverOn<T>(GameObject gameObject) where T : FlittoDriverBase, new()
    {
        T? driver = gameObject.GetComponent<T>();
        return driver.IsAlive() ? driver : gameObject.AddComponent<T>();
    }
}
