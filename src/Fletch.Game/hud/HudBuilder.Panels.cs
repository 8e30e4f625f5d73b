/*
 * Builds the settings dialog, the win and fail screens and the layer of flying coins as object
 * trees under a parent the caller gives. The panel methods follow one pattern: a backdrop first,
 * then the content over it, since later siblings lie above earlier ones, and at the end the
 * finished panel is switched off and returned, so it stays hidden until something activates it.
 * The settings dialog also stores its two text pages in the main panel it is given, whose click
 * methods serve its close and link buttons. The coin layer stays active; only its pooled coins are
 * switched off.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.UI;
using static Fletch.Game.Hud.HudKit;

namespace Fletch.Game.Hud;

public static partial class HudBuilder
{
    /// <summary>Coins made up front, so the first payout copies nothing.</summary>
    public const int PooledCoins = 20;

    /// <summary>
    /// Needs `hud.Texts` set beforehand, and sets `hud.privacyPage` and `hud.termsPage` as a side
    /// effect. The captions, and the data folder named on the privacy page, are read once here, so
    /// a later change of either does not reach a panel already built.
    /// </summary>
    private static GameObject SettingPanel(Scene scene, Transform r, MainPanel hud)
    {
        RectTransform panel = Stretched(scene, r, "SettingPanel");
        // The dialog grows from nothing: an oversized backdrop covers the screen early in the animation. It and the
        // card take presses (as buttons without a look), so that a tap inside the dialog does not start the level.
        RectTransform backdrop = Centred(scene, panel.Transform, "Backdrop", Vector2.Zero, new Vector2(4000f, 7000f));
        Button blocker = Btn(backdrop, Flat(new Color(0.06f, 0.03f, 0.12f, 0.6f)));
        blocker.Transition = ButtonTransition.None;

        // Children are placed from the card's centre, so with a height of 900 its edges are at
        // +450 and -450. The sound button covers 85 to 255, the privacy button -105 to 25, the
        // terms button -265 to -135 and the version line -395 to -345; a new row has to fit
        // between these.
        RectTransform card = Centred(scene, panel.Transform, "Card", new Vector2(0f, -10f), new Vector2(820f, 900f));
        Btn(card, Panel("#FFFDF6", "#F1E6D2", 64f, 8f) with { ShadowOffset = new Vector2(0f, -16f) }).Transition = ButtonTransition.None;
        RectTransform ribbon = Node(scene, card.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(560f, 136f));
        Img(ribbon, Panel("#7FD3FF", "#3A8FE0", 44f, 8f));
        Fit(Txt(TextBox(scene, ribbon.Transform, "Title", RibbonInset), hud.Texts.SettingsTitle, 72f, Color.White, 8f), 36f);

        RectTransform close = Node(scene, card.Transform, "CloseSettingBtn", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-26f, -26f), new Vector2(128f));
        Btn(close, Sprite.Circle with { Color = Color.FromHex("#FF8A7A"), BottomColor = Color.FromHex("#E8435A"), BorderColor = Ink, BorderWidth = 7f, ShadowColor = Shadow }, hud.ClickCloseSetting);
        Cross(scene, close.Transform, 62f, 16f, Color.White);

        RectTransform sound = Centred(scene, card.Transform, "SoundBtn", new Vector2(0f, 170f), new Vector2(620f, 170f));
        Btn(sound, Panel("#8BE36B", "#3FAF4A", 46f, 7f));
        SoundFace(scene, sound.Transform, hud.Texts.SoundOn);
        // The whole switch turns grey while the sound is off, the note struck through: a mark on the note alone was
        // easy to miss on a green button.
        RectTransform mute = Stretched(scene, sound.Transform, "NoSound");
        // Lies over the green face as a later child of the same button, so activating this one
        // object changes the whole look. Its shadow is cleared because the button beneath already
        // casts one of the same shape.
        Img(mute, Panel("#C9C9D1", "#8F8FA0", 46f, 7f) with { ShadowColor = Color.Clear });
        // The mute cover is stretched to the button's size, so the same offsets put this disc and
        // caption exactly over those of the green face.
        RectTransform struck = SoundFace(scene, mute.Transform, hud.Texts.SoundOff);
        RectTransform slash = Centred(scene, struck.Transform, "Mark", Vector2.Zero, new Vector2(124f));
        Img(slash, Sprite.Circle with { Color = Color.Clear, BorderColor = Color.FromHex("#E8435A"), BorderWidth = 12f });
        // At 118 long, the bar stays inside the 124 wide ring around it, and the ring in turn just
        // encloses the 120 wide disc of the note.
        Shape(scene, slash.Transform, "Slash", Vector2.Zero, new Vector2(12f, 118f), Flat(Color.FromHex("#E8435A"), 6f), 45f);
        mute.GameObject.SetActive(false);

        LinkButton(scene, card.Transform, "PrivacyBtn", new Vector2(0f, -40f), hud.Texts.PrivacyButton, hud.ClickPrivacyPolicy);
        LinkButton(scene, card.Transform, "TermsBtn", new Vector2(0f, -200f), hud.Texts.TermsButton, hud.ClickTermsOfUse);
        Fit(Caption(scene, card.Transform, "Version", new Vector2(0f, -370f), new Vector2(600f, 50f), hud.Texts.VersionLine(FletchVersion.Number), 36f, VersionInk, 0f), 24f);

        // After the card, so they lie over it.
        hud.privacyPage = InfoPage(scene, panel.Transform, "PrivacyPage", hud.Texts.PrivacyTitle, PrivacyText(DataFolderOf(scene), hud.Texts), "ClosePrivacyBtn", hud);
        hud.termsPage = InfoPage(scene, panel.Transform, "TermsPage", hud.Texts.TermsTitle, hud.Texts.TermsText, "CloseTermsBtn", hud);

        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // Room between a text and the rounded border of its ribbon or button.
    private static readonly Vector2 RibbonInset = new(40f, 8f);
    private static readonly Vector2 ButtonInset = new(36f, 12f);

    /// <summary>The version line's colour: quiet, yet 4.5:1 or more against every shade of the card.</summary>
    public static readonly Color VersionInk = Color.FromHex("#6E5C45");

    // The note in its disc on the left and the caption beside it; returns the note's disc.
    private static RectTransform SoundFace(Scene scene, Transform button, string caption)
    {
        // On the 620 wide sound button the disc spans 36 to 156 from the left edge and the caption
        // box 170 to 570, which leaves 14 between them. Widening either one, or narrowing the
        // button, uses up that gap.
        RectTransform note = Node(scene, button, "Icon", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(96f, 0f), new Vector2(120f));
        Img(note, Sprite.Circle with { Color = new Color(1f, 1f, 1f, 0.3f) });
        Txt(Stretched(scene, note.Transform, "Note"), "\u266B", 84f, Color.White, 6f);
        Label label = Txt(Node(scene, button, "Label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(400f, 120f)), caption, 64f, Color.White, 7f);
        label.BestFit = true;
        label.MinFontSize = 40f;
        return note;
    }

    private static void LinkButton(Scene scene, Transform parent, string name, Vector2 position, string text, Action onClick)
    {
        RectTransform link = Centred(scene, parent, name, position, new Vector2(620f, 130f));
        Btn(link, Panel("#FFFFFF", "#E4DCEB", 40f, 6f), onClick);
        Fit(Txt(TextBox(scene, link.Transform, "Label", ButtonInset), text, 54f, Ink, 0f), 28f, wrap: true);
    }

    /// <summary>
    /// Two bars share the parent's centre and are turned 45 degrees either way. The corner radius
    /// is half the width, which makes the ends round: 8 for the 16 wide bars of the close buttons.
    /// The info pages draw their cross with this too.
    /// </summary>
    private static void Cross(Scene scene, Transform parent, float length, float width, Color color)
    {
        Sprite bar = Flat(color, width * 0.5f);
        Shape(scene, parent, "BarA", Vector2.Zero, new Vector2(width, length), bar, 45f);
        Shape(scene, parent, "BarB", Vector2.Zero, new Vector2(width, length), bar, -45f);
    }

    private static GameObject WinPanel(Scene scene, Transform r, Texts texts)
    {
        RectTransform panel = ResultBackdrop(scene, r, "winPanel");
        Fit(Caption(scene, panel.Transform, "Title", new Vector2(0f, 430f), new Vector2(1000f, 160f), texts.LevelClear, 124f, Gold, 10f), 56f, wrap: true);

        RectTransform icon = Centred(scene, panel.Transform, "WinIcon", new Vector2(0f, 80f), new Vector2(460f));
        Sprite ray = Flat(new Color(1f, 0.93f, 0.55f, 0.22f), 30f);
        // Each bar runs through the centre and shows on both sides, so six bars at 0, 30 up to 150
        // degrees give twelve rays; a seventh at 180 would repeat the first. They reach 320 from
        // the centre, 140 beyond the medal's edge, and the lowest tip at -240 stays above the
        // button's top at -270.
        for (int i = 0; i < 6; i++) Shape(scene, icon.Transform, "Ray", Vector2.Zero, new Vector2(70f, 640f), ray, i * 30f);
        Shape(scene, icon.Transform, "Medal", Vector2.Zero, new Vector2(360f), Disc("#FFE98A", "#F0A81C", "#A8600A", 16f) with { ShadowColor = Shadow, ShadowOffset = new Vector2(0f, -14f) });
        // The gradient runs against the medal's, darker above and lighter below, which makes the
        // middle look sunken.
        Shape(scene, icon.Transform, "Inner", Vector2.Zero, new Vector2(270f), Disc("#F7B928", "#FFD75A", "#D18A12", 10f));
        Shape(scene, icon.Transform, "Star", new Vector2(0f, 4f), new Vector2(190f),
            Sprite.Star(0.48f) with { Color = Color.White, BottomColor = Color.FromHex("#FFF3C4"), BorderColor = Ink, BorderWidth = 9f, ShadowColor = Shadow, ShadowOffset = new Vector2(0f, -8f) });

        RectTransform next = Centred(scene, panel.Transform, "NextBtn", new Vector2(0f, -360f), new Vector2(580f, 180f));
        Btn(next, Panel("#8BE36B", "#3FAF4A", 60f, 9f));
        Fit(Txt(TextBox(scene, next.Transform, "Label", ButtonInset), texts.Next, 100f, Color.White, 9f), 44f);

        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// The title and the button use the same positions and sizes as on the win screen, so a change
    /// to the layout of one belongs in the other as well.
    /// </summary>
    private static GameObject FailedPanel(Scene scene, Transform r, Texts texts)
    {
        RectTransform panel = ResultBackdrop(scene, r, "failedPanel");
        Fit(Caption(scene, panel.Transform, "Title", new Vector2(0f, 430f), new Vector2(1000f, 160f), texts.LevelFailed, 124f, Color.FromHex("#FF7A7A"), 10f), 56f, wrap: true);

        RectTransform icon = Centred(scene, panel.Transform, "FailedIcon", new Vector2(0f, 80f), new Vector2(400f));
        SadFace(scene, icon.Transform);

        RectTransform retry = Centred(scene, panel.Transform, "RetryBtn", new Vector2(0f, -360f), new Vector2(580f, 180f));
        Btn(retry, Panel("#FFC35A", "#F0782A", 60f, 9f));
        Fit(Txt(TextBox(scene, retry.Transform, "Label", ButtonInset), texts.Retry, 100f, Color.White, 9f), 44f);

        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Here the dimming image is the panel itself and takes the hits, so presses beside the button
    /// do not reach what lies below. It is only as large as its parent, unlike the oversized
    /// backdrop of the settings dialog.
    /// </summary>
    private static RectTransform ResultBackdrop(Scene scene, Transform r, string name)
    {
        RectTransform panel = Stretched(scene, r, name);
        Img(panel, Flat(new Color(0.06f, 0.03f, 0.12f, 0.66f)), hit: true);
        return panel;
    }

    private static void SadFace(Scene scene, Transform parent)
    {
        Color dark = Color.FromHex("#4A2B1E");
        // The mouth's cut-out copies this gradient, so its two colours must be worked out again
        // when these colours, the face's size or the mouth's position change. The face runs from
        // 180 down to -180 and the cut-out from -43 to -149, which is 62% to 91% of the way down.
        // Green, for example, falls from 224 to 166 over the face, giving 188 (BC) and 171 (AB)
        // there.
        string faceTop = "#FFE07A", faceBottom = "#F5A623";
        Shape(scene, parent, "Face", Vector2.Zero, new Vector2(360f), Disc(faceTop, faceBottom, "#B86A0C", 16f) with { ShadowColor = Shadow, ShadowOffset = new Vector2(0f, -14f) });
        Shape(scene, parent, "EyeL", new Vector2(-62f, 40f), new Vector2(40f, 58f), Sprite.Circle with { Color = dark });
        Shape(scene, parent, "EyeR", new Vector2(62f, 40f), new Vector2(40f, 58f), Sprite.Circle with { Color = dark });
        // The frown: the top arc of a ring, cut from a wedge by a disc in the face's colour.
        Image mouth = Shape(scene, parent, "Mouth", new Vector2(0f, -96f), new Vector2(132f), Sprite.Circle with { Color = dark });
        mouth.FillMethod = FillMethod.Radial360;
        mouth.FillOrigin = FillOrigin.Top;
        mouth.FillAmount = 0.3f;
        // The fill covers 0.3 of 360, or 108 degrees, to one side of the top; turning it back by
        // half, 54, centres the arc. Both values must change together: a fill of 0.4 would need
        // 72.
        mouth.RectTransform.Transform.LocalEulerAngles = new Vector3(0f, 0f, 54f);
        // Its colours are the face's gradient over the same rows.
        Shape(scene, parent, "MouthCut", new Vector2(0f, -96f), new Vector2(106f), Sprite.Circle with { Color = Color.FromHex("#F9BC44"), BottomColor = Color.FromHex("#F6AB2B") });
        // Starts 3 below the left eye, whose lower edge is at 11, and comes last so that it lies
        // over the face.
        Shape(scene, parent, "Tear", new Vector2(-70f, -16f), new Vector2(34f, 48f), Sprite.Circle with { Color = Color.FromHex("#7CC8FF"), BorderColor = Color.FromHex("#3A8FE0"), BorderWidth = 4f });
    }

    /// <summary>
    /// The coins get a parent of their own, apart from the two helper points, so the children of
    /// "Coins" are just the pooled copies when this returns.
    /// </summary>
    private static CoinTweenPanel CoinLayer(Scene scene, Transform r)
    {
        RectTransform layer = Stretched(scene, r, "CoinTweenPanel");
        RectTransform coins = Stretched(scene, layer.Transform, "Coins");
        // Curves bend around this point, to the right of and below the start, on the way up to the counter.
        Centred(scene, layer.Transform, "BezierControlPoint", CoinStart + new Vector2(220f, -60f), new Vector2(10f));
        Centred(scene, layer.Transform, "TempRect", Vector2.Zero, new Vector2(10f));

        GameObject template = CoinTemplate();
        for (int i = 0; i < PooledCoins; i++) scene.Instantiate(template, coins.Transform).SetActive(false);
        // Added after the children, so whatever the component does while being added finds them in
        // place; the template is assigned only afterwards and cannot be read at that moment.
        CoinTweenPanel panel = layer.GameObject.AddComponent<CoinTweenPanel>();
        panel.coinTweenTemplate = template;
        return panel;
    }

    /// <summary>One flying coin, kept out of the scene and copied into the coin layer.</summary>
    public static GameObject CoinTemplate()
    {
        // Made without a scene or a parent, which keeps it out of the scene. The template itself
        // stays active, so a copy has to be switched off separately, as the coin layer does for
        // its pool.
        var coin = new GameObject("Coin");
        RectTransform rect = coin.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(84f);
        Img(rect, Coin);
        coin.AddComponent<CoinTween>();
        return coin;
    }
}
