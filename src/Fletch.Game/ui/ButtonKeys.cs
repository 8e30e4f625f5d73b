using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Economy;

namespace Fletch.Game.UI;

/// <summary>
/// Space or Enter presses the button a player would press next: NEXT on the win panel, RETRY on the fail panel, and
/// on the ready screen the tap that starts the level. During play, and while the settings dialog is up, they do
/// nothing; while the game is paused they are the pause menu's (RESUME).
/// </summary>
public sealed class ButtonKeys : Component
{
    public MainPanel? mainPanel;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Space) && !Input.GetKeyDown(Key.Enter)) return;
        MainPanel? hud = mainPanel;
        if (!hud.IsAlive()) return;
        EventSystem events = Scene.GetSystem<EventSystem>();
        if (hud.winPanel is { ActiveInHierarchy: true } win)
            events.Submit(win.GetComponent<WinPanel>()?.NextBtn?.GetComponent<Button>());
        else if (hud.failedPanel is { ActiveInHierarchy: true } failed)
            events.Submit(failed.GetComponent<FailedPanel>()?.RetryBtn?.GetComponent<Button>());
        else if (hud.TapToStart is { ActiveInHierarchy: true } && hud.SettingPanel?.ActiveSelf != true)
            hud.StartByKey();
    }
}
