using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Tweening;
using Fletch.Game.Core;

namespace Fletch.Game.Shooting;

/// <summary>
/// The main camera's two views: the drawing pose it starts in, and the shoot move that lifts and tips it up while a
/// volley flies. Every move is a tween of the local pose, so it stays relative to the rig the camera rides on. It also
/// records the camera's world position for the hand's walk to a chest.
/// </summary>
public sealed class CamController : MonoSingleton<CamController>
{
    /// <summary>Seconds each move of the camera lasts.</summary>
    public const float MoveSeconds = 1f;

    /// <summary>How far the shoot move lifts the camera, in its parent's space.</summary>
    public static readonly Vector3 ShootLift = new(0f, 0.66f, 0f);

    /// <summary>The shoot move's pitch, degrees about the camera's own x axis (negative tips it up).</summary>
    public static readonly Vector3 ShootPitch = new(-6.1f, 0f, 0f);

    /// <summary>The local position of the drawing pose, taken on the first frame.</summary>
    public Vector3 drawPos;

    /// <summary>The camera's world position when last recorded by <see cref="ResetWorldPos"/>.</summary>
    public Vector3 worldPos;

    /// <summary>The local rotation of the drawing pose, taken on the first frame.</summary>
    public Quaternion drawRotate = Quaternion.Identity;

    protected override void Start()
    {
        ResetWorldPos();
        drawPos = Transform.LocalPosition;
        drawRotate = Transform.LocalRotation;
        // The moves' tweens, made with the camera and stopped before their first step: a level's first volley then
        // runs them again, as every later volley does, instead of making them.
        _lift = Stopped(Transform.DoBlendableLocalMoveBy(ShootLift, MoveSeconds));
        _tip = Stopped(Transform.DoBlendableLocalRotateBy(ShootPitch, MoveSeconds));
        _glide = Stopped(Transform.DoLocalMove(drawPos, MoveSeconds));
        _turnBack = Stopped(Transform.DoLocalRotate(Euler.FromQuaternion(drawRotate), MoveSeconds));
        _turnBackTo = drawRotate;
    }

    private static Tween Stopped(Tween tween)
    {
        tween.Kill();
        return tween;
    }

    /// <summary>Records the camera's current world position in <see cref="worldPos"/>.</summary>
    public void ResetWorldPos() => worldPos = Transform.Position;

    /// <summary>
    /// Lifts and tips the camera over a second. Both tweens add their change to whatever else moves the camera, so
    /// a shoot move during an unfinished return still ends in the drawing pose after the next return.
    /// </summary>
    public void ShootCam()
    {
        if (!Tween.RerunEnded(_lift)) _lift = Transform.DoBlendableLocalMoveBy(ShootLift, MoveSeconds);
        if (!Tween.RerunEnded(_tip)) _tip = Transform.DoBlendableLocalRotateBy(ShootPitch, MoveSeconds);
    }

    /// <summary>Glides back to the drawing pose over a second; absolute, so every volley ends in the same pose.</summary>
    public void DrawCam()
    {
        // The drawing pose is taken once, so a kept glide goes to the same place every time.
        if (!Tween.RerunEnded(_glide) || !_glide.ChangeEndValue(drawPos)) _glide = Transform.DoLocalMove(drawPos, MoveSeconds);
        if (_turnBackTo != drawRotate || !Tween.RerunEnded(_turnBack))
        {
            _turnBack = Transform.DoLocalRotate(Euler.FromQuaternion(drawRotate), MoveSeconds);
            _turnBackTo = drawRotate;
        }
    }

    // Each move's tween, kept and run again for the next volley once it has ended.
    private Tween? _lift;
    private Tween? _tip;
    private Tween? _glide;
    private Tween? _turnBack;
    private Quaternion _turnBackTo;
}
