using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.UI;
using static Fletch.Game.Hud.HudKit;

namespace Fletch.Game.Hud;

public static partial class HudBuilder
{
    // Where QUIT sits, in canvas units from the screen's centre; tests/window-clicks.sh clicks there.
    private static readonly Vector2 QuitButtonAt = new(0f, -130f);

    /// <summary>
    /// The pause menu, as the last child of <paramref name="canvas"/> so it lies over everything else (the settings
    /// dialog, the result panels, the debug buttons): a dim backdrop that takes every press, a card with RESUME and
    /// QUIT. Its object stays active to hear the keys; the menu itself shows only while the game is paused. Its texts
    /// come from <paramref name="texts"/> (the built-in table when none is given).
    /// </summary>
    public static PauseMenu PauseMenu(Scene scene, Transform canvas, Texts? texts = null)
    {
        texts ??= Texts.BuiltIn;
        RectTransform root = Stretched(scene, canvas, "PauseMenu");
        PauseMenu menu = root.GameObject.AddComponent<PauseMenu>();

        RectTransform panel = Stretched(scene, root.Transform, "pausePanel");
        Btn(panel, Flat(new Color(0.06f, 0.03f, 0.12f, 0.66f))).Transition = ButtonTransition.None;

        RectTransform card = Centred(scene, panel.Transform, "Card", new Vector2(0f, -20f), new Vector2(760f, 720f));
        Btn(card, Panel("#FFFDF6", "#F1E6D2", 64f, 8f) with { ShadowOffset = new Vector2(0f, -16f) }).Transition = ButtonTransition.None;
        RectTransform ribbon = Node(scene, card.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 136f));
        Img(ribbon, Panel("#7FD3FF", "#3A8FE0", 44f, 8f));
        Fit(Txt(TextBox(scene, ribbon.Transform, "Title", RibbonInset), texts.PausedTitle, 72f, Color.White, 8f), 36f);

        // Placed on the screen, not the card, so the QUIT button's place is the one named above.
        RectTransform resume = Centred(scene, panel.Transform, "ResumeBtn", new Vector2(0f, 100f), new Vector2(560f, 170f));
        menu.resumeBtn = Btn(resume, Panel("#8BE36B", "#3FAF4A", 60f, 9f), menu.Resume);
        Fit(Txt(TextBox(scene, resume.Transform, "Label", ButtonInset), texts.Resume, 90f, Color.White, 9f), 40f);

        RectTransform quit = Centred(scene, panel.Transform, "QuitBtn", QuitButtonAt, new Vector2(560f, 150f));
        menu.quitBtn = Btn(quit, Panel("#FF8A7A", "#E8435A", 56f, 8f), menu.ClickQuit);
        Fit(Txt(TextBox(scene, quit.Transform, "Label", ButtonInset), texts.Quit, 80f, Color.White, 8f), 40f);

        Fit(Caption(scene, panel.Transform, "PauseHint", new Vector2(0f, -290f), new Vector2(640f, 50f), texts.PauseHint, 36f, VersionInk, 0f), 20f, wrap: true);

        menu.pausePanel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return menu;
    }
}
