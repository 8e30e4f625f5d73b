using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;

namespace Fletch.Game.UI;

/// <summary>
/// The panel shown when a level is failed. Its retry button pulses from the first showing on; a click plays the same
/// level again and resets the HUD. The HUD shows and hides the panel's object; the panel never does.
/// </summary>
public sealed class FailedPanel : Component
{
    /// <summary>The retry button: the object that pulses and whose click this panel handles.</summary>
    public GameObject? RetryBtn;

    // Made once; after the first click the level restart has killed it and it is never made again.
    private Tween? tween;

    protected override void Start()
    {
        InitRetryBtn();
        tween?.Play();
        // Click listeners are not copied with templates, so the panel binds its button itself.
        if (RetryBtn?.GetComponent<Button>() is { } button) button.OnClick += OnRetryBtnClick;
    }

    private void InitRetryBtn()
    {
        if (tween != null || RetryBtn == null) return;
        tween = ResultPulse.Make(RetryBtn.Transform);
    }

    /// <summary>Pauses the pulse, reloads the same level (killing every tween; no stored value changes), then resets the HUD.</summary>
    public void OnRetryBtnClick()
    {
        tween?.Pause();
        LevelController.Instance?.RestartLevel();
        MainPanel.Instance?.InitMainUI();
    }
}
