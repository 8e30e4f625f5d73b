/*
 * Builds the HUD's object tree in code and returns the MainPanel component that holds references
 * to it. Build makes the canvas and a full-size root, then adds each element through Panel, Text
 * and ResultPanel, which create a named child, set its rectangle and add its graphic. What the HUD
 * toggles or updates later is stored in MainPanel's fields as it is made. The overlay, hint,
 * settings and result panels start inactive, while the captions, prompt and gauge start visible.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Economy;

namespace Fletch.Game.Content;

/// <summary>
/// The HUD layout on a 1080x1920 reference canvas: level caption, money, the tap-to-start prompt, the arrow gauge,
/// the drawing overlay and hint, the settings dialog and the result panels, wired into <see cref="MainPanel"/>.
/// </summary>
public static class HudBuilder
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Gold = Color.FromHex("#FFD34D");

    /// <summary>
    /// Every call creates another canvas and MainPanel; nothing here looks for an existing one.
    /// </summary>
    public static MainPanel Build(Scene scene)
    {
        Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        GameObject root = scene.CreateObject("MainPanel", canvas.Transform);
        Stretch(root);
        MainPanel hud = root.AddComponent<MainPanel>();

        hud.drawPanel = Panel(scene, root.Transform, "drawPanel", new Color(1f, 1f, 1f, 0.06f));
        // This overlay covers the whole canvas, so it is taken out of raycasts to keep it from
        // catching pointer input while it shows.
        hud.drawPanel.GetComponent<Image>()!.RaycastTarget = false;
        hud.drawPanel.SetActive(false);

        hud.LevelText = Text(scene, root.Transform, "LevelText", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(600f, 110f), "level 1", 72f, Color.White);
        // Anchored to the top right corner with negative offsets, so it keeps its distance from
        // both edges when the canvas width changes.
        hud.MoneyText = Text(scene, root.Transform, "MoneyText", new Vector2(1f, 1f), new Vector2(-170f, -110f), new Vector2(300f, 100f), "0", 64f, Gold);

        GameObject prompt = Text(scene, root.Transform, "TapToStart", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(900f, 160f), "TAP TO START", 110f, Color.White).GameObject;
        hud.TapToStart = prompt;

        hud.guidePanel = Text(scene, root.Transform, "guidePanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(1000f, 120f), "Draw a line through them!", 64f, Color.White).GameObject;
        hud.guidePanel.SetActive(false);

        GameObject gauge = scene.CreateObject("ArrowGauge", root.Transform);
        RectTransform.Of(gauge).Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(760f, 64f));
        // The corner radius of 32 is half the gauge's height of 64, which makes the ends full half
        // circles.
        Panel(scene, gauge.Transform, "Back", Ink.WithAlpha(0.85f), Sprite.Rounded(32f));
        GameObject fill = Panel(scene, gauge.Transform, "arrowAmount", Color.FromHex("#FF8A3D"), Sprite.Rounded(32f));
        Image fillImage = fill.GetComponent<Image>()!;
        // The fill keeps the gauge's full rectangle and FillAmount sets the share of its width
        // that is drawn: 0.25 would show 190 of the 760 units.
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 1f;
        hud.arrowAmount = fill;
        // No MainPanel field is set for this label, so code that needs it has to find it by its
        // name under the gauge.
        Text(scene, gauge.Transform, "Arrow", new Vector2(0f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 90f), "0", 64f, Color.White);

        hud.SettingPanel = Panel(scene, root.Transform, "SettingPanel", Ink.WithAlpha(0.6f));
        hud.SettingPanel.SetActive(false);

        hud.winPanel = ResultPanel(scene, root.Transform, "winPanel", "LEVEL CLEAR!");
        hud.failedPanel = ResultPanel(scene, root.Transform, "failedPanel", "TRY AGAIN");
        return hud;
    }

    private static void Stretch(GameObject go) => RectTransform.Of(go).Stretch(0f, 0f, 0f, 0f);

    /// <summary>
    /// Without a sprite the image keeps its default one and only the colour is set.
    /// </summary>
    private static GameObject Panel(Scene scene, Transform parent, string name, Color color, Sprite? sprite = null)
    {
        GameObject go = scene.CreateObject(name, parent);
        Stretch(go);
        Image image = go.AddComponent<Image>();
        image.Color = color;
        if (sprite != null) image.Sprite = sprite;
        return go;
    }

    private static Label Text(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        GameObject go = scene.CreateObject(name, parent);
        RectTransform.Of(go).Place(anchor, position, size);
        Label label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.OutlineColor = Ink;
        label.OutlineWidth = 6f;
        return label;
    }

    private static GameObject ResultPanel(Scene scene, Transform parent, string name, string caption)
    {
        GameObject panel = Panel(scene, parent, name, new Color(0f, 0f, 0f, 0.55f));
        Text(scene, panel.Transform, "Caption", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000f, 200f), caption, 120f, Color.White);
        // Hidden only after the caption is added; the caller activates the panel to show both
        // together.
        panel.SetActive(false);
        return panel;
    }
}
