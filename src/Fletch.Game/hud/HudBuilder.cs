using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Economy;
using Fletch.Game.UI;
using static Fletch.Game.Hud.HudKit;

namespace Fletch.Game.Hud;

/// <summary>
/// The HUD layout on a 1080x1920 reference canvas, wired into <see cref="MainPanel"/>: the top bar (settings, level,
/// money), the tap-to-start prompt, the arrow gauge, the upgrade buttons, the drawing overlay and first-level hint,
/// the settings dialog, the win and fail panels and the coin-fly layer. Build it inside the scene's batch, so the
/// panel's creation hook sees its references. Every text comes from <paramref name="texts"/> (the built-in table
/// when none is given).
/// </summary>
public static partial class HudBuilder
{
    public static MainPanel Build(Scene scene, Texts? texts = null)
    {
        texts ??= Texts.BuiltIn;
        Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        GameObject root = scene.CreateObject("MainPanel", canvas.Transform);
        RectTransform.Of(root).Stretch();
        MainPanel hud = root.AddComponent<MainPanel>();
        hud.Texts = texts;
        Transform r = root.Transform;

        // Back to front: what is drawn later lies on top.
        hud.drawPanel = DrawPanel(scene, r);
        hud.guidePanel = GuidePanel(scene, r, texts);
        hud.TapToStart = TapToStart(scene, r, texts);
        hud.arrowAmount = ArrowGauge(scene, r);
        hud.damageUpBtn = UpgradeButton(scene, r, "damageUpBtn", -235f, texts.DamageTitle, texts, DamageIcon);
        hud.amountUpBtn = UpgradeButton(scene, r, "amountUpBtn", 235f, texts.ArrowsTitle, texts, (s, t) => AmountIcon(s, t, texts));
        hud.grayBtn1 = UpgradeGrey;
        hud.grayBtn2 = UpGrey;
        TopBar(scene, r, hud);

        // The chest sits about here on screen; the coin layer's "TempRect" shares this anchoring.
        hud.moneyStartFlyPos = Centred(scene, r, "moneyStartFlyPos", CoinStart, new Vector2(10f));

        hud.SettingPanel = SettingPanel(scene, r, hud);
        hud.coinTweenPanel = CoinLayer(scene, r);

        // The result panels are screens beside the HUD, not inside it: showing one (a debug button does) hides the HUD.
        Transform c = canvas.Transform;
        hud.winPanel = WinPanel(scene, c, texts);
        hud.failedPanel = FailedPanel(scene, c, texts);

        AttachBehaviours(scene, canvas, hud);
        return hud;
    }

    /// <summary>The panel registry, the result panels, the attention shakes, the sound switch and the screen fitting.</summary>
    private static void AttachBehaviours(Scene scene, Canvas canvas, MainPanel hud)
    {
        canvas.GameObject.AddComponent<Qen.UIManager>();

        GameObject win = hud.winPanel!, failed = hud.failedPanel!;
        win.AddComponent<WinPanel>().NextBtn = win.Transform.Find("NextBtn")!.GameObject;
        failed.AddComponent<FailedPanel>().RetryBtn = failed.Transform.Find("RetryBtn")!.GameObject;
        RectTransform winIcon = Rect(win.Transform.Find("WinIcon")!);
        RectTransform failedIcon = Rect(failed.Transform.Find("FailedIcon")!);
        winIcon.GameObject.AddComponent<ShakeButton>();
        failedIcon.GameObject.AddComponent<ShakeButton>();

        Transform soundBtn = Find(hud.SettingPanel!.Transform, "SoundBtn");
        SoundButton sound = soundBtn.GameObject.AddComponent<SoundButton>();
        sound.btn = soundBtn.GameObject.GetComponent<Button>();
        sound.noSound = soundBtn.Find("NoSound")?.GameObject;

        ScreenFit fit = scene.CreateObject("ScreenFit", canvas.Transform).AddComponent<ScreenFit>();
        Transform root = hud.Transform;
        fit.Setting = Rect(Find(root, "SettingBtn"));
        fit.SwipeToSwap = Rect(Find(root, "SwipeToSwap"));
        fit.TapToStart = Rect(hud.TapToStart!.Transform);
        fit.WinIcon = winIcon;
        fit.WinButton = Rect(win.Transform.Find("NextBtn")!);
        fit.FailedIcon = failedIcon;
        fit.FailedButton = Rect(failed.Transform.Find("RetryBtn")!);
        fit.AmountUpBtn = Rect(hud.amountUpBtn!.Transform);
        fit.DamageUpBtn = Rect(hud.damageUpBtn!.Transform);
    }

    private static RectTransform Rect(Transform t) => t.GameObject.GetComponent<RectTransform>()!;

    // Depth-first search by name below a layout root; only used while the layout is built.
    private static Transform Find(Transform under, string name) =>
        FindOrNull(under, name) ?? throw new InvalidOperationException($"The HUD layout has no \"{name}\" below \"{under.Name}\".");

    private static Transform? FindOrNull(Transform under, string name)
    {
        foreach (Transform child in under.Children)
        {
            if (child.Name == name) return child;
            Transform? found = FindOrNull(child, name);
            if (found != null) return found;
        }
        return null;
    }

    private static readonly Vector2 CoinStart = new(0f, 120f);
    private const float MoneyBarWidth = 286f;

    private static void TopBar(Scene scene, Transform r, MainPanel hud)
    {
        RectTransform setting = Node(scene, r, "SettingBtn", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -44f), new Vector2(136f, 136f));
        Btn(setting, Panel("#7FD3FF", "#3A8FE0", 36f), hud.ClickSetting);
        Gear(scene, setting.Transform);

        RectTransform levelBar = Node(scene, r, "LevelBar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(330f, 112f));
        Img(levelBar, Flat(Dim, 56f));
        RectTransform levelText = TextBox(scene, levelBar.Transform, "LevelText", new Vector2(30f, 0f));
        hud.LevelText = Fit(Txt(levelText, hud.Texts.LevelCaption(1), 66f, Color.White, 7f), 36f);

        RectTransform moneyBar = Node(scene, r, "MoneyBar", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-36f, -60f), new Vector2(MoneyBarWidth, 104f));
        Img(moneyBar, Flat(Dim, 52f));
        const float coinX = 30f;
        CoinIcon(scene, moneyBar.Transform, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(coinX, 0f), 116f);
        // Coins land on the label's pivot: put it on the coin icon, with the digits to its right.
        RectTransform money = RectTransform.Of(scene.CreateObject("MoneyText", moneyBar.Transform));
        const float textLeft = coinX + 68f, textWidth = MoneyBarWidth - textLeft - 26f;
        money.AnchorMin = money.AnchorMax = new Vector2(0f, 0.5f);
        money.Pivot = new Vector2((coinX - textLeft) / textWidth, 0.5f);
        money.AnchoredPosition = new Vector2(coinX, 0f);
        money.SizeDelta = new Vector2(textWidth, 104f);
        hud.MoneyText = Txt(money, "0", 64f, Gold, 7f);
        hud.MoneyText.Alignment = TextAnchor.MiddleRight;
        hud.MoneyText.BestFit = true;
        hud.MoneyText.MinFontSize = 36f;
    }

    private static void Gear(Scene scene, Transform parent)
    {
        Sprite tooth = Flat(Color.White, 4f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * MathUtil.Deg2Rad;
            Shape(scene, parent, "Tooth", new Vector2(MathF.Sin(a), MathF.Cos(a)) * 38f, new Vector2(24f, 26f), tooth, -i * 45f);
        }
        Shape(scene, parent, "Wheel", Vector2.Zero, new Vector2(80f), Sprite.Circle with { Color = Color.White });
        Shape(scene, parent, "Hub", Vector2.Zero, new Vector2(34f), Sprite.Circle with { Color = Color.FromHex("#4E9FE8") });
    }

    // Below the runners waiting for the first touch and above the upgrade buttons, counted from the bottom edge like
    // the buttons: the runners stand at a share of the view's height, so on a 3:4 view the room between them and
    // the buttons is least, and the screen fitting also moves the prompt and its hint 50 lower each there.
    private const float PromptY = 790f;

    private static GameObject TapToStart(Scene scene, Transform r, Texts texts)
    {
        RectTransform prompt = Node(scene, r, "TapToStart", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, PromptY), new Vector2(920f, 86f));
        Fit(Txt(prompt, texts.TapToStart, 80f, Color.White, 8f), 40f);
        // A child, so it pulses and hides with the prompt.
        RectTransform hint = Centred(scene, prompt.Transform, "SwipeToSwap", new Vector2(0f, -62f), new Vector2(920f, 42f));
        Fit(Txt(hint, texts.SwipeHint, 34f, Color.FromHex("#FFF4D6"), 5f), 18f, wrap: true);
        return prompt.GameObject;
    }

    private static GameObject DrawPanel(Scene scene, Transform r)
    {
        // The drawing area, as fractions of the screen.
        RectTransform area = RectTransform.Of(scene.CreateObject("drawPanel", r));
        area.AnchorMin = new Vector2(0.064412236f, 0.24925596f);
        area.AnchorMax = new Vector2(0.9259259f, 0.74404764f);
        area.OffsetMin = Vector2.Zero;
        area.OffsetMax = Vector2.Zero;
        // A pane of light over the arena: a soft glow round a faint wash, brighter at the top, with a thin warm rim,
        // so the band reads as part of the scene and not as a box.
        Img(area, Sprite.Rounded(56f) with
        {
            Color = new Color(1f, 0.96f, 0.85f, 0.16f),
            Softness = 30f,
        });
        Img(Stretched(scene, area.Transform, "Pane"), Sprite.Rounded(48f) with
        {
            Color = new Color(1f, 1f, 1f, 0.10f),
            BottomColor = new Color(1f, 1f, 1f, 0.03f),
            BorderColor = new Color(1f, 0.97f, 0.88f, 0.6f),
            BorderWidth = 4f,
            Softness = 3f,
        });
        area.GameObject.SetActive(false);
        return area.GameObject;
    }

    private static GameObject GuidePanel(Scene scene, Transform r, Texts texts)
    {
        RectTransform guide = Centred(scene, r, "guidePanel", new Vector2(0f, 60f), new Vector2(900f, 520f));
        Fit(Caption(scene, guide.Transform, "Hint", new Vector2(0f, 200f), new Vector2(900f, 90f), texts.GuideHint, 62f, Color.White, 7f), 30f, wrap: true);
        // The stroke to copy: dots across the band.
        Sprite dot = Sprite.Circle with { Color = new Color(1f, 1f, 1f, 0.9f), BorderColor = new Color(0.17f, 0.1f, 0.24f, 0.6f), BorderWidth = 4f };
        for (int i = 0; i < 11; i++)
        {
            float x = -GuideHand.Reach + i * (2f * GuideHand.Reach / 10f);
            float y = 30f * MathF.Sin(i / 10f * MathF.PI * 2f);
            Shape(scene, guide.Transform, "Dot", new Vector2(x, y), new Vector2(28f), dot);
        }
        RectTransform mover = Centred(scene, guide.Transform, "Finger", Vector2.Zero, new Vector2(10f));
        mover.GameObject.AddComponent<GuideHand>();
        Hand(scene, mover.Transform);
        guide.GameObject.SetActive(false);
        return guide.GameObject;
    }

    // A pointing hand whose fingertip sits on its parent's pivot.
    private static void Hand(Scene scene, Transform parent)
    {
        RectTransform hand = Centred(scene, parent, "Hand", new Vector2(22f, -86f), new Vector2(10f));
        hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, 18f);
        Color skin = Color.FromHex("#FFD2A8");
        Sprite part = Sprite.Rounded(30f) with { Color = skin, BottomColor = Color.FromHex("#F4B183"), BorderColor = Ink, BorderWidth = 6f };
        Shape(scene, hand.Transform, "Thumb", new Vector2(-46f, -70f), new Vector2(40f, 84f), part, 38f);
        Shape(scene, hand.Transform, "Palm", new Vector2(8f, -100f), new Vector2(118f, 120f), part with { CornerRadius = 40f });
        Shape(scene, hand.Transform, "Index", new Vector2(-12f, -8f), new Vector2(42f, 150f), part with { CornerRadius = 21f });
        Shape(scene, hand.Transform, "Knuckles", new Vector2(28f, -44f), new Vector2(38f, 50f), part with { CornerRadius = 19f });
        Shape(scene, hand.Transform, "Knuckles2", new Vector2(60f, -50f), new Vector2(36f, 46f), part with { CornerRadius = 18f });
        Shape(scene, hand.Transform, "Nail", new Vector2(-12f, 50f), new Vector2(24f, 22f), Sprite.Rounded(10f) with { Color = Color.FromHex("#FFE8D4") });
        // A soft ring where the fingertip touches.
        Shape(scene, parent, "Touch", Vector2.Zero, new Vector2(70f), Sprite.Circle with { Color = new Color(1f, 1f, 1f, 0.25f), BorderColor = new Color(1f, 1f, 1f, 0.8f), BorderWidth = 5f });
    }

    // Heights above the bottom edge, in canvas units. The screen fitting moves the upgrade buttons 120 lower on very
    // tall screens, where they must still clear the gauge's badge as they pulse; on a 3:4 screen they must stay below
    // the prompt's hint, which the fitting moves lower there.
    private const float GaugeY = 90f;
    private const float UpgradeY = 440f;

    // The fill of the gauge; its parent is the whole gauge group with the count label "Arrow".
    private static GameObject ArrowGauge(Scene scene, Transform r)
    {
        RectTransform gauge = Node(scene, r, "ArrowGauge", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(40f, GaugeY), new Vector2(720f, 78f));
        Img(gauge, Sprite.Rounded(39f) with { Color = Ink, BorderColor = Color.FromHex("#1A1026"), BorderWidth = 5f, ShadowColor = Shadow, ShadowOffset = new Vector2(0f, -6f) });
        RectTransform fill = Centred(scene, gauge.Transform, "arrowAmount", Vector2.Zero, new Vector2(700f, 58f));
        Image fillImage = Img(fill, Sprite.Rounded(29f) with { Color = Color.FromHex("#FFC35A"), BottomColor = Color.FromHex("#F0682A") });
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 1f;
        RectTransform badge = Node(scene, gauge.Transform, "Badge", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-40f, 0f), new Vector2(132f));
        Img(badge, Sprite.Circle with { Color = Color.FromHex("#4A3168"), BottomColor = Ink, BorderColor = Gold, BorderWidth = 7f, ShadowColor = Shadow });
        ArrowShape(scene, badge.Transform, "Icon", new Vector2(0f, 22f), 0.42f, 45f, Color.FromHex("#FFE9B0"));
        RectTransform count = Node(scene, gauge.Transform, "Arrow", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-40f, -16f), new Vector2(120f, 70f));
        Txt(count, "0", 54f, Color.White, 6f);
        return fill.GameObject;
    }

    private static GameObject UpgradeButton(Scene scene, Transform r, string name, float x, string title, Texts texts, Action<Scene, Transform> icon)
    {
        RectTransform button = Node(scene, r, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(x, UpgradeY), new Vector2(380f, 380f));
        button.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        Btn(button, UpgradeNormal);
        Fit(Caption(scene, button.Transform, "Title", new Vector2(0f, 142f), new Vector2(360f, 64f), title, 54f, Color.White, 6f), 28f);
        RectTransform iconBack = Centred(scene, button.Transform, "Icon", new Vector2(0f, 44f), new Vector2(160f));
        Img(iconBack, Sprite.Circle with { Color = new Color(1f, 1f, 1f, 0.3f) });
        iconBack.Transform.LocalScale = new Vector3(0.8125f, 0.8125f, 1f); // a disc of 130
        icon(scene, iconBack.Transform);
        Fit(Caption(scene, button.Transform, "Level", new Vector2(0f, -46f), new Vector2(360f, 52f), texts.UpgradeLevel(1), 44f, Color.White, 5f), 24f);

        RectTransform up = Node(scene, button.Transform, "Up", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(320f, 100f));
        Btn(up, UpNormal);
        CoinIcon(scene, up.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(60f, 0f), 66f);
        Label need = Txt(Node(scene, up.Transform, "NeedMoney", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(34f, 0f), new Vector2(210f, 96f)), "500", 58f, Color.White, 6f);
        need.BestFit = true;
        need.MinFontSize = 30f;
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    private static void DamageIcon(Scene scene, Transform parent)
    {
        // A heavy arrow with a burst behind its head.
        Shape(scene, parent, "Burst", new Vector2(30f, 30f), new Vector2(66f), Sprite.Circle with { Color = new Color(1f, 0.85f, 0.35f, 0.9f), BottomColor = new Color(1f, 0.45f, 0.25f, 0.9f) });
        ArrowShape(scene, parent, "Arrow", new Vector2(-4f, -4f), 1.05f, -45f, Color.FromHex("#E8515F"));
    }

    private static void AmountIcon(Scene scene, Transform parent, Texts texts)
    {
        // A fan of three arrows and a "+2".
        for (int i = -1; i <= 1; i++) ArrowShape(scene, parent, "Arrow", new Vector2(i * 30f - 6f, 4f), 0.82f, -i * 20f, Color.FromHex("#5AA9FF"));
        Fit(Caption(scene, parent, "Plus", new Vector2(50f, -50f), new Vector2(100f, 64f), texts.ArrowsBonus(2), 52f, Gold, 7f), 30f);
    }

    /// <summary>An arrow pointing up before <paramref name="angle"/> (degrees, counter-clockwise) turns it.</summary>
    private static void ArrowShape(Scene scene, Transform parent, string name, Vector2 position, float size, float angle, Color head)
    {
        RectTransform arrow = Centred(scene, parent, name, position, new Vector2(10f));
        arrow.Transform.LocalScale = new Vector3(size, size, 1f);
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        Sprite outlined(Color c, float radius) => Sprite.Rounded(radius) with { Color = c, BorderColor = Ink, BorderWidth = 5f };
        Shape(scene, arrow.Transform, "FeatherL", new Vector2(-13f, -46f), new Vector2(20f, 40f), outlined(Color.White, 8f), -28f);
        Shape(scene, arrow.Transform, "FeatherR", new Vector2(13f, -46f), new Vector2(20f, 40f), outlined(Color.White, 8f), 28f);
        Shape(scene, arrow.Transform, "Shaft", new Vector2(0f, -6f), new Vector2(16f, 104f), outlined(Color.FromHex("#B07840"), 8f));
        // A diamond stretched upwards reads as a head.
        RectTransform tip = Centred(scene, arrow.Transform, "Head", new Vector2(0f, 46f), new Vector2(10f));
        tip.Transform.LocalScale = new Vector3(0.8f, 1.3f, 1f);
        Shape(scene, tip.Transform, "Diamond", Vector2.Zero, new Vector2(40f, 40f), outlined(head, 4f), 45f);
    }
}
