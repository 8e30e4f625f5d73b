using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tweening;

/// <summary>
/// Tweens of a <see cref="Transform"/>, run by its scene's <see cref="TweenManager"/> with the transform as target
/// (so <see cref="DoKill"/> and <c>scene.Tweens.Kill(transform)</c> find them). Start values are read at the first
/// step. Each throws <see cref="InvalidOperationException"/> for a template object, which has no scene.
/// </summary>
public static class TransformTweens
{
    public static Tween DoMove(this Transform transform, Vector3 end, float durationSeconds) =>
        Vector(transform, () => transform.Position, v => transform.Position = v, end, durationSeconds);

    public static Tween DoMoveX(this Transform transform, float end, float durationSeconds) =>
        Scalar(transform, () => transform.Position.X, x => transform.Position = transform.Position with { X = x }, end, durationSeconds);

    public static Tween DoMoveY(this Transform transform, float end, float durationSeconds) =>
        Scalar(transform, () => transform.Position.Y, y => transform.Position = transform.Position with { Y = y }, end, durationSeconds);

    public static Tween DoMoveZ(this Transform transform, float end, float durationSeconds) =>
        Scalar(transform, () => transform.Position.Z, z => transform.Position = transform.Position with { Z = z }, end, durationSeconds);

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float durationSeconds) =>
        Vector(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, end, durationSeconds);

    public static Tween DoLocalMoveX(this Transform transform, float end, float durationSeconds) =>
        Scalar(transform, () => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, end, durationSeconds);

    public static Tween DoLocalMoveY(this Transform transform, float end, float durationSeconds) =>
        Scalar(transform, () => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, end, durationSeconds);

    public static Tween DoLocalMoveZ(this Transform transform, float end, float durationSeconds) =>
        Scalar(transform, () => transform.LocalPosition.Z, z => transform.LocalPosition = transform.LocalPosition with { Z = z }, end, durationSeconds);

    /// <summary>
    /// Turns the world rotation to Euler angles <paramref name="endEuler"/> (degrees). <see cref="RotateMode.Fast"/>
    /// takes the shortest way on each axis; <see cref="RotateMode.FastBeyond360"/> interpolates the numbers. A relative
    /// rotation (<c>SetRelative</c>) turns by exactly the given angles in either mode.
    /// </summary>
    public static Tween DoRotate(this Transform transform, Vector3 endEuler, float durationSeconds, RotateMode mode = RotateMode.Fast) =>
        Rotation(transform, () => transform.EulerAngles, v => transform.Rotation = Euler.ToQuaternion(v), endEuler, durationSeconds, mode);

    /// <summary>As <see cref="DoRotate"/> for the local rotation.</summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 endEuler, float durationSeconds, RotateMode mode = RotateMode.Fast) =>
        Rotation(transform, () => transform.LocalEulerAngles, v => transform.LocalRotation = Euler.ToQuaternion(v), endEuler, durationSeconds, mode);

    public static Tween DoScale(this Transform transform, Vector3 end, float durationSeconds) =>
        Vector(transform, () => transform.LocalScale, v => transform.LocalScale = v, end, durationSeconds);

    /// <summary>Scales uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tween DoScale(this Transform transform, float end, float durationSeconds) =>
        DoScale(transform, new Vector3(end), durationSeconds);

    /// <summary>
    /// Hops to the world position <paramref name="end"/>: <paramref name="jumps"/> arcs of <paramref name="height"/>
    /// above the straight line, landing exactly on the end. With <paramref name="snapping"/> every written position is
    /// rounded to whole units.
    /// </summary>
    public static Tween DoJump(this Transform transform, Vector3 end, float height, int jumps, float durationSeconds, bool snapping = false) =>
        Jump(transform, () => transform.Position, v => transform.Position = v, end, height, jumps, durationSeconds, snapping);

    /// <summary>As <see cref="DoJump"/> in the parent's space.</summary>
    public static Tween DoLocalJump(this Transform transform, Vector3 end, float height, int jumps, float durationSeconds, bool snapping = false) =>
        Jump(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, end, height, jumps, durationSeconds, snapping);

    /// <summary>
    /// Moves by <paramref name="by"/> in world space, adding each step's change to wherever the object is then, so it
    /// adds up with other blendable moves and with scripts that move the object. Killing it keeps what it moved.
    /// </summary>
    public static Tween DoBlendableMoveBy(this Transform transform, Vector3 by, float durationSeconds) =>
        Blend(transform, d => transform.Position += d, by, durationSeconds);

    /// <summary>As <see cref="DoBlendableMoveBy"/> in the parent's space.</summary>
    public static Tween DoBlendableLocalMoveBy(this Transform transform, Vector3 by, float durationSeconds) =>
        Blend(transform, d => transform.LocalPosition += d, by, durationSeconds);

    /// <summary>
    /// Turns by the Euler angles <paramref name="byEuler"/> (degrees, any size) about the world axes, applying each
    /// step's turn on top of the current rotation, so it adds up with whatever else turns the object.
    /// </summary>
    public static Tween DoBlendableRotateBy(this Transform transform, Vector3 byEuler, float durationSeconds) =>
        ManagerOf(transform).Register(new BlendableRotateTween(ManagerOf(transform), transform, byEuler, durationSeconds, local: false)).SetTarget(transform);

    /// <summary>As <see cref="DoBlendableRotateBy"/> about the object's own axes (local space).</summary>
    public static Tween DoBlendableLocalRotateBy(this Transform transform, Vector3 byEuler, float durationSeconds) =>
        ManagerOf(transform).Register(new BlendableRotateTween(ManagerOf(transform), transform, byEuler, durationSeconds, local: true)).SetTarget(transform);

    /// <summary>Ends every tween of this transform (see <see cref="Tween.Kill"/>); returns how many.</summary>
    public static int DoKill(this Transform transform, bool complete = false)
    {
        TweenManager? manager = transform.GameObject.Scene?.Tweens;
        return manager == null ? 0 : manager.Kill(transform, complete);
    }

    private static TweenManager ManagerOf(Transform transform) =>
        transform.GameObject.Scene?.Tweens
        ?? throw new InvalidOperationException($"'{transform.Name}' belongs to a template, not to a scene, so it cannot be tweened.");

    private static Tween Vector(Transform transform, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        TweenManager manager = ManagerOf(transform);
        return manager.To(getter, setter, end, duration).SetTarget(transform);
    }

    private static Tween Scalar(Transform transform, Func<float> getter, Action<float> setter, float end, float duration)
    {
        TweenManager manager = ManagerOf(transform);
        return manager.To(getter, setter, end, duration).SetTarget(transform);
    }

    private static ValueTween<Vector3, Vector3Math> Rotation(Transform transform, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, RotateMode mode)
    {
        TweenManager manager = ManagerOf(transform);
        Func<Vector3, Vector3>? filter = null;
        if (mode == RotateMode.Fast)
        {
            filter = ShortestWay;
            // One orientation has two Euler readings; start from the one nearer the target, or the turn strays.
            Func<Vector3> read = getter;
            getter = () => NearerReading(read(), end);
        }
        var tween = new ValueTween<Vector3, Vector3Math>(manager, getter, setter, end, duration, absoluteChangeFilter: filter)
        {
            CanChangeEnd = mode != RotateMode.Fast,
        };
        return manager.Register(tween).SetTarget(transform);
    }

    private static JumpTween Jump(Transform transform, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float height, int jumps, float duration, bool snapping)
    {
        TweenManager manager = ManagerOf(transform);
        var tween = new JumpTween(manager, getter, setter, end, height, jumps, duration) { Snapping = snapping };
        return manager.Register(tween).SetTarget(transform);
    }

    // The setter gets the change since the last step.
    private static ValueTween<Vector3, Vector3Math> Blend(Transform transform, Action<Vector3> apply, Vector3 by, float duration)
    {
        TweenManager manager = ManagerOf(transform);
        return manager.Register(new ValueTween<Vector3, Vector3Math>(manager, null, apply, by, duration, blendable: true)).SetTarget(transform);
    }

    // (x, y, z) and (180 - x, y + 180, z + 180) are the same rotation in this Euler order.
    private static Vector3 NearerReading(Vector3 start, Vector3 end)
    {
        var other = new Vector3(180f - start.X, start.Y + 180f, start.Z + 180f);
        return Distance(end - other) < Distance(end - start) ? other : start;

        static float Distance(Vector3 change)
        {
            Vector3 w = ShortestWay(change);
            return MathF.Abs(w.X) + MathF.Abs(w.Y) + MathF.Abs(w.Z);
        }
    }

    private static Vector3 ShortestWay(Vector3 change) =>
        new(MathUtil.WrapAngle(change.X), MathUtil.WrapAngle(change.Y), MathUtil.WrapAngle(change.Z));
}

/// <summary>
/// A turn by Euler angles applied on top of the current rotation: each step takes back the eased turn applied so far
/// and applies the new one, so it adds up with whatever else turns the object. The turn so far starts again at each start.
/// </summary>
internal sealed class BlendableRotateTween : ValueTween<Vector3, Vector3Math>
{
    private readonly Transform _transform;
    private readonly bool _local;
    private Quaternion _applied = Quaternion.Identity;

    internal BlendableRotateTween(TweenManager manager, Transform transform, Vector3 byEuler, float durationSeconds, bool local)
        : base(manager, static () => Vector3.Zero, null, byEuler, durationSeconds)
    {
        _transform = transform;
        _local = local;
    }

    private protected override void Begin()
    {
        base.Begin();
        _applied = Quaternion.Identity;
    }

    // Gets the eased total turn so far.
    private protected override void Set(Vector3 value)
    {
        Quaternion now = Euler.ToQuaternion(value);
        Quaternion undo = Quaternion.Inverse(_applied);
        if (_local) _transform.LocalRotation = Quaternion.Normalize(_transform.LocalRotation * undo * now);
        else _transform.Rotation = Quaternion.Normalize(now * undo * _transform.Rotation);
        _applied = now;
    }
}
