using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Economy;
using Fletch.Game.UI;

namespace Fletch.Game.Hud;

/// <summary>
/// Three small buttons on the left edge that switch straight to the main HUD, the win panel or the fail
/// panel. They always exist; their group "DebugButtons" is active only when asked for (<c>--debug-ui</c>).
/// </summary>
public static class DebugButtons
{
    private static readonly Vector2 ButtonSize = new(150f, 70f);
    private static readonly Color Backing = Color.FromHex("#2B2D42").WithAlpha(0.75f);

    /// <summary>
    /// Adds the group as the last child of <paramref name="canvas"/>, so it is drawn and hit above the HUD. The three
    /// screens must be siblings, not nested in one another, or hiding one hides the others.
    /// </summary>
    public static void Build(Scene scene, Transform canvas, MainPanel hud, WinPanel win, FailedPanel failed, bool visible)
    {
        Texts texts = hud.Texts;
        GameObject group = scene.CreateObject("DebugButtons", canvas);
        // Left edge, between the prompt and the upgrade buttons, clear of the gauge and the top bar.
        RectTransform.Of(group).Place(new Vector2(0f, 0.7f), new Vector2(24f, 0f), new Vector2(ButtonSize.X, ButtonSize.Y * 3f + 24f));
        // Bottom to top: failed, win, main.
        Make(scene, group.Transform, "DebugFailed", texts.DebugFail, 0, TestButton.Panel.failed, hud, win, failed);
        Make(scene, group.Transform, "DebugWin", texts.DebugWin, 1, TestButton.Panel.win, hud, win, failed);
        Make(scene, group.Transform, "DebugMain", texts.DebugMain, 2, TestButton.Panel.main, hud, win, failed);
        group.SetActive(visible);
    }

    private static void Make(Scene scene, Transform parent, string name, string caption, int row, TestButton.Panel panel,
        MainPanel hud, WinPanel win, FailedPanel failed)
    {
        GameObject go = scene.CreateObject(name, parent);
        RectTransform.Of(go).Place(Vector2.Zero, new Vector2(0f, row * (ButtonSize.Y + 12f)), ButtonSize);
        Image image = go.AddComponent<Image>();
        image.Sprite = Sprite.Rounded(20f);
        image.Color = Backing;
        go.AddComponent<Button>();
        TestButton test = go.AddComponent<TestButton>();
        test.mainPanel = hud;
        test.winPanel = win;
        test.failedPanel = failed;
        test.panel = panel;

        GameObject text = scene.CreateObject("Text", go.Transform);
        RectTransform.Of(text).Stretch();
        Label label = text.AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 34f;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.BestFit = true;
        label.MinFontSize = 18f;
    }
}
