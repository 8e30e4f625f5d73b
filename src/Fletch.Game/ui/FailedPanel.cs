using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;

namespace Fletch.Game.UI;

/// <summary>
/// The panel shown when a level is failed. Its retry button pulses from the first showing on; a click plays the same
/// level again and resets the HUD (see <see cref="ResultPanel"/>).
/// </summary>
public sealed class FailedPanel : ResultPanel
{
    /// <summary>The retry button: the object that pulses and whose click this panel handles.</summary>
    public GameObject? RetryBtn;

    private Tween? tween;

    protected override void Start()
    {
        InitRetryBtn();
        PlayAndBind(RetryBtn, tween, OnRetryBtnClick);
    }

    private void InitRetryBtn() => MakePulse(RetryBtn, ref tween);

    /// <summary>Pauses the pulse, reloads the same level (killing every tween; no stored value changes), then resets the HUD.</summary>
    public void OnRetryBtnClick() => Click(tween, static levels => levels.RestartLevel());
}
