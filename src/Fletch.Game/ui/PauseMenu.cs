using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>
/// The pause menu: Esc or P pauses the game under a menu with RESUME and QUIT; Esc, P, Space or Enter, or RESUME,
/// carry on where it stopped; QUIT ends the run as closing the window does, and the progress is saved as then. While
/// paused nothing of the game is stepped and no game time passes (<see cref="Scene.Paused"/>); the time scale stays
/// the slow motion's. The settings dialog, if it is up, stays as it is under the menu.
/// </summary>
[RunsWhilePaused]
public sealed class PauseMenu : Component
{
    /// <summary>The menu: hidden while the game runs.</summary>
    public GameObject? pausePanel;
    public Button? resumeBtn;
    public Button? quitBtn;

    protected override void Update()
    {
        bool toggle = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P);
        if (!Scene.Paused)
        {
            if (toggle) Pause();
            return;
        }
        if (toggle) Resume();
        // RESUME is the button a player would press next.
        else if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) Scene.GetSystem<EventSystem>().Submit(resumeBtn);
    }

    /// <summary>Pauses the game and shows the menu over it.</summary>
    public void Pause()
    {
        Scene.Paused = true;
        pausePanel?.SetActive(true);
    }

    /// <summary>Bound to RESUME: hides the menu; the game carries on from the next frame.</summary>
    public void Resume()
    {
        pausePanel?.SetActive(false);
        Scene.Paused = false;
    }

    /// <summary>Bound to QUIT: the run ends after this frame, and the host saves the settings as it ends.</summary>
    public void ClickQuit() => Scene.GetSystem<HostServices>().RequestStop();
}
