using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;

namespace Fletch.Game.UI;

/// <summary>
/// What the two result panels share: a button that pulses from the panel's first showing on, and a click that
/// pauses the pulse, hands the level to the level controller and resets the HUD. Each panel keeps its own button and
/// pulse fields and says which level operation its click runs. The HUD shows and hides the panels' objects; a panel
/// never does. While a panel shows, the enemies' health numbers are hidden.
/// </summary>
public abstract class ResultPanel : Component
{
    // The health numbers hang in the world, under the canvas, but dimmed with it a "5" just under the title still
    // reads as part of the panel: they go while a result panel shows and come back (for the living) when it hides.
    protected override void OnEnable() => Scene.FindObjectOfType<EnemysManager>()?.ShowHealth(false);

    protected override void OnDisable() => Scene.FindObjectOfType<EnemysManager>()?.ShowHealth(true);

    /// <summary>The rest of the first-frame step, once the pulse is made: plays it and binds <paramref name="onClick"/> to the button.</summary>
    protected static void PlayAndBind(GameObject? button, Tween? pulse, Action onClick)
    {
        pulse?.Play();
        // Click listeners are not copied with templates, so the panel binds its button itself.
        if (button?.GetComponent<Button>() is { } clickable) clickable.OnClick += onClick;
    }

    /// <summary>
    /// Makes the pulse unless the panel has one: all three axes of the button grow to 1.1 times its x scale over
    /// 0.8 s and back, without end. After the first click the level restart has killed it and it is never made again.
    /// </summary>
    protected static void MakePulse(GameObject? button, ref Tween? pulse)
    {
        if (pulse != null || button == null) return;
        Transform t = button.Transform;
        float s = t.LocalScale.X * 1.1f;
        pulse = t.DoScale(new Vector3(s, s, s), 0.8f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// A click: pauses the pulse, runs <paramref name="levelOperation"/> on the level controller (which replaces the
    /// layout and kills every tween), then resets the HUD, which hides this panel.
    /// </summary>
    protected static void Click(Tween? pulse, Action<LevelController> levelOperation)
    {
        pulse?.Pause();
        if (LevelController.Instance is { } levels) levelOperation(levels);
        MainPanel.Instance?.InitMainUI();
    }
}
