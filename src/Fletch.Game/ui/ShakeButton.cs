using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;

namespace Fletch.Game.UI;

/// <summary>
/// Draws the eye to a control at rest: while its object is active the control grows, wiggles left and right, settles
/// back and pauses, over and over (2 s a cycle with the defaults, in game time). Keys S and R stop and restart the
/// cycle of every active one; they work in every build.
/// </summary>
public sealed class ShakeButton : Component
{
    /// <summary>Swing angle to each side, in degrees (角度).</summary>
    public float rotAng = 7f;
    /// <summary>Seconds of one full swing (单次时长).</summary>
    public float rotDur = 0.1f;
    /// <summary>Uniform scale reached at the start of each cycle (缩放比例).</summary>
    public float scaleTo = 1.1f;
    /// <summary>Whether the cycle starts by itself when the object becomes active (是否开始就播放).</summary>
    public bool isEnableAutoShake = true;

    private Sequence? _seq;
    // The resting scale: the x of the local scale when the component was created (after the screen fitting).
    private float normalScale;

    protected override void Awake() => normalScale = Transform.LocalScale.X;

    protected override void OnEnable()
    {
        if (isEnableAutoShake) _DoShake(true);
        else
        {
            // A cycle that R started earlier must not linger paused in the tween list.
            _seq?.Kill();
            _seq = null;
        }
    }

    protected override void OnDisable() => _StopShakeTween();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S)) _StopShakeTween();
        if (Input.GetKeyDown(Key.R)) _RestartShakeTween();
    }

    /// <summary>Builds and starts a new attention cycle: endless with <paramref name="isLoop"/>, else played once.</summary>
    public void _DoShake(bool isLoop)
    {
        // The previous cycle is never reused; ending it keeps hidden-and-shown controls from piling up paused cycles.
        _seq?.Kill();
        Transform t = Transform;
        Vector3 left = new(0f, 0f, -rotAng);
        Vector3 right = new(0f, 0f, rotAng);
        _seq = Tweens.Sequence()
            .Append(t.DoScale(scaleTo, 0.3f).SetEase(Ease.Linear))
            .Append(t.DoRotate(left, rotDur * 0.5f).SetEase(Ease.Linear))
            .Append(t.DoRotate(right, rotDur).SetEase(Ease.Linear))
            .Append(t.DoRotate(left, rotDur).SetEase(Ease.Linear))
            .Append(t.DoRotate(right, rotDur).SetEase(Ease.Linear))
            .Append(t.DoRotate(left, rotDur).SetEase(Ease.Linear))
            .Append(t.DoRotate(right, rotDur).SetEase(Ease.Linear))
            .Append(t.DoRotate(Vector3.Zero, rotDur * 0.5f).SetEase(Ease.Linear))
            .Append(t.DoScale(normalScale, 0.1f).SetEase(Ease.Linear))
            .AppendInterval(1f);
        // Dropped with the control if it is destroyed while looping.
        _seq.SetTarget(t).SetLoops(isLoop ? -1 : 1, LoopType.Restart);
    }

    /// <summary>Pauses the cycle and puts the control back at rest: no rotation, uniform resting scale.</summary>
    public void _StopShakeTween()
    {
        _seq?.Pause();
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(normalScale, normalScale, normalScale);
    }

    /// <summary>Plays the current cycle again from its start (nothing if it was killed), or builds an endless one if there is none.</summary>
    public void _RestartShakeTween()
    {
        if (_seq != null) _seq.Restart();
        else _DoShake(true);
    }
}
