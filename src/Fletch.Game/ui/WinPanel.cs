using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;

namespace Fletch.Game.UI;

/// <summary>
/// The panel shown when a level is won. Its next-level button pulses from the first showing on; a click moves on to
/// the next level and resets the HUD (see <see cref="ResultPanel"/>).
/// </summary>
public sealed class WinPanel : ResultPanel
{
    /// <summary>The next-level button: the object that pulses and whose click this panel handles.</summary>
    public GameObject? NextBtn;

    private Tween? tween;

    protected override void Start()
    {
        InitNextBtn();
        PlayAndBind(NextBtn, tween, OnNextBtnClick);
    }

    private void InitNextBtn() => MakePulse(NextBtn, ref tween);

    /// <summary>Pauses the pulse, advances the level (which stores the new number and kills every tween), then resets the HUD.</summary>
    public void OnNextBtnClick() => Click(tween, static levels => levels.NextLevel());
}
