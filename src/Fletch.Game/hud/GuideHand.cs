using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;

namespace Fletch.Game.Hud;

/// <summary>
/// Sweeps the first-level hint's finger across the drawing band and back while it is shown. A level restart kills
/// every tween, so the sweep is started again whenever it is not running.
/// </summary>
public sealed class GuideHand : Component
{
    /// <summary>How far the finger travels each side of the centre, canvas units.</summary>
    public const float Reach = 330f;
    private const float SweepSeconds = 1.1f;

    private RectTransform? _rect;
    private Tween? _sweep;

    protected override void Awake() => _rect = RectTransform.Of(GameObject);

    protected override void Update()
    {
        if (_sweep is { IsActive: true } || _rect == null) return;
        StartSweep(_rect);
    }

    // Its own method: the lambdas' captured state is made where the captured variable's scope begins, which inside
    // Update would be every frame, also those that return early.
    private void StartSweep(RectTransform rect)
    {
        rect.AnchoredPosition = new Vector2(-Reach, 0f);
        _sweep = Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = new Vector2(x, 30f * MathF.Sin((x + Reach) / (2f * Reach) * MathF.PI * 2f)), Reach, SweepSeconds)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    protected override void OnDisable()
    {
        _sweep?.Kill();
        _sweep = null;
    }
}
