using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tweening;

/// <summary>Something with an opacity in 0..1 that can fade (UI images, labels, canvas groups).</summary>
public interface IAlphaTarget : IDestroyable
{
    float Alpha { get; set; }
}

/// <summary>Something with a tint that can be tweened (UI images, labels).</summary>
public interface IColorTarget : IDestroyable
{
    Color Color { get; set; }
}

/// <summary>
/// Fades and colour tweens with the target as tween target. The manager is the target's scene when the target is a
/// <see cref="Component"/>, otherwise <see cref="Scene.Scene.Active"/>'s; without either they throw
/// <see cref="InvalidOperationException"/>.
/// </summary>
public static class UiTweens
{
    /// <summary>Tweens <see cref="IAlphaTarget.Alpha"/> from its value at the first step to <paramref name="end"/>.</summary>
    public static Tween DoFade(this IAlphaTarget target, float end, float durationSeconds) =>
        ManagerOf(target).To(() => target.Alpha, a => target.Alpha = a, end, durationSeconds).SetTarget(target);

    /// <summary>Tweens <see cref="IColorTarget.Color"/> (alpha included) from its value at the first step to <paramref name="end"/>.</summary>
    public static Tween DoColor(this IColorTarget target, Color end, float durationSeconds) =>
        ManagerOf(target).To(() => target.Color, c => target.Color = c, end, durationSeconds).SetTarget(target);

    private static TweenManager ManagerOf(IDestroyable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Component component) return component.Scene.Tweens;
        return Scene.Scene.Active?.Tweens
            ?? throw new InvalidOperationException("No scene is running on this thread to tween this target.");
    }
}
