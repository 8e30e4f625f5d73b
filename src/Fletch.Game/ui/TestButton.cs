using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Economy;

namespace Fletch.Game.UI;

/// <summary>
/// A testing aid on a UI button: a click shows exactly one of the three top-level screens (main HUD, win panel, fail
/// panel) and hides the other two, without going through the game flow. Works in every build. The next level or
/// retry that follows brings the main HUD back (<see cref="MainPanel.InitMainUI"/>).
/// </summary>
public sealed class TestButton : Component
{
    public MainPanel? mainPanel;
    public WinPanel? winPanel;
    public FailedPanel? failedPanel;
    /// <summary>The screen this button shows.</summary>
    public Panel panel;

    /// <summary>The three top-level screens.</summary>
    public enum Panel
    {
        main = 0,
        win = 1,
        failed = 2,
    }

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.OnClick += OnClick;
        else Log.Error($"TestButton on '{Name}' finds no button on its object.");
    }

    private void OnClick()
    {
        // The managers find only an active HUD at their first lookup. Look it up while it still shows, so the result
        // panels' buttons and the level key still reach it once this hides it, even before any touch.
        if (mainPanel != null && panel != Panel.main && mainPanel.GameObject.ActiveInHierarchy && MainPanel.IsNull)
            _ = MainPanel.Instance;
        mainPanel?.GameObject.SetActive(panel == Panel.main);
        winPanel?.GameObject.SetActive(panel == Panel.win);
        failedPanel?.GameObject.SetActive(panel == Panel.failed);
    }
}
