using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;

namespace Fletch.Game.UI;

/// <summary>
/// The panel shown when a level is won. Its next-level button pulses from the first showing on; a click moves on to
/// the next level and resets the HUD. The HUD shows and hides the panel's object; the panel never does.
/// </summary>
public sealed class WinPanel : Component
{
    /// <summary>The next-level button: the object that pulses and whose click this panel handles.</summary>
    public GameObject? NextBtn;

    // Made once; after the first click the level restart has killed it and it is never made again.
    private Tween? tween;

    protected override void Start()
    {
        InitNextBtn();
        tween?.Play();
        // Click listeners are not copied with templates, so the panel binds its button itself.
        if (NextBtn?.GetComponent<Button>() is { } button) button.OnClick += OnNextBtnClick;
    }

    private void InitNextBtn()
    {
        if (tween != null || NextBtn == null) return;
        tween = ResultPulse.Make(NextBtn.Transform);
    }

    /// <summary>Pauses the pulse, advances the level (which stores the new number and kills every tween), then resets the HUD.</summary>
    public void OnNextBtnClick()
    {
        tween?.Pause();
        LevelController.Instance?.NextLevel();
        MainPanel.Instance?.InitMainUI();
    }
}

/// <summary>The gentle pulse both result panels give their button.</summary>
internal static class ResultPulse
{
    /// <summary>Grows all three axes to 1.1 times the x scale over 0.8 s and back, without end.</summary>
    public static Tween Make(Transform button)
    {
        float s = button.LocalScale.X * 1.1f;
        return button.DoScale(new Vector3(s, s, s), 0.8f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}
