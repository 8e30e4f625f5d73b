/*
 * Creates the overlay HUD and keeps it in step with the hero. Build makes the whole object tree,
 * stores the few parts that change later in the component's fields and hooks the button to OnTap.
 * From then on Update pulls the gauge value and state name from the hero each frame, while the
 * click counter changes only when OnTap runs. ShowcasePointer ignores presses that hit the UI, so
 * every image and label except the button's own image has RaycastTarget off, which lets taps
 * elsewhere reach the ground.
 */
using System.Globalization;
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;

namespace Fletch.Demos;

/// <summary>
/// The showcase HUD on a 1080x1920 overlay canvas: a card for the hero with its state and a gauge filling up to the
/// next cross-fade, a counter pill showing how often the button was clicked, the button, and a hint line.
/// </summary>
internal sealed class ShowcaseHud : Component
{
    private static readonly Color Panel = Color.FromHex("#2B2D42") with { A = 0.62f };
    private static readonly Color Outline = Color.FromHex("#2B2D42");

    public ShowcaseHero? Hero;
    public Image? Gauge;
    public Label? StateLabel;
    public Label? CountLabel;
    public Transform? CounterPill;

    /// <summary>
    /// State name last written to the label; null until the first ShowState, so that call writes
    /// the text.
    /// </summary>
    private string? _shownState;

    public int Clicks { get; private set; }

    /// <summary>
    /// Needs a finished hero, since the closing ShowState reads its target state at once.
    /// </summary>
    public static ShowcaseHud Build(Scene scene, ShowcaseHero hero)
    {
        GameObject canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // Between width and height, so a squarer tablet screen does not blow the HUD up over the diorama.
        canvas.MatchWidthOrHeight = 0.5f;
        var hud = canvasObject.AddComponent<ShowcaseHud>();
        hud.Hero = hero;
        Transform root = canvas.Transform;

        // Hero card, top left.
        RectTransform card = Rect(scene, "HeroCard", root);
        // The first vector picks the point of the parent to hang from, with (0, 1) as top left;
        // offsets then run inwards, so they are positive from the left or bottom and negative from
        // the right or top.
        card.Place(new Vector2(0f, 1f), new Vector2(36f, -40f), new Vector2(560f, 190f));
        // The with expression works on a copy, so a preset such as Sprite.Circle can be recoloured
        // here without changing it for other users.
        AddImage(card, Sprite.Rounded(40f) with { Color = Panel }).RaycastTarget = false;
        RectTransform face = Rect(scene, "HeroFace", card.Transform);
        face.Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(136f, 136f));
        AddImage(face, Sprite.Circle with { Color = HumanoidLook.Red.Skin, BorderColor = Color.White, BorderWidth = 8f }).RaycastTarget = false;
        RectTransform hair = Rect(scene, "HeroHair", face.Transform);
        hair.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(100f, 44f));
        AddImage(hair, Sprite.Rounded(22f) with { Color = HumanoidLook.Red.Hair }).RaycastTarget = false;
        foreach (float x in new[] { -22f, 22f })
        {
            RectTransform eye = Rect(scene, "HeroEye", face.Transform);
            eye.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -6f), new Vector2(18f, 24f));
            AddImage(eye, Sprite.Circle with { Color = Outline }).RaycastTarget = false;
        }
        RectTransform state = Rect(scene, "StateText", card.Transform);
        state.Place(new Vector2(0f, 1f), new Vector2(186f, -18f), new Vector2(350f, 84f));
        hud.StateLabel = AddLabel(state, "RUN", 62f, TextAnchor.MiddleLeft);
        RectTransform track = Rect(scene, "GaugeTrack", card.Transform);
        // Starts at x = 186, which is 24 past the face (26 + 136), and lines up with the state
        // text above.
        track.Place(new Vector2(0f, 0f), new Vector2(186f, 34f), new Vector2(340f, 50f));
        AddImage(track, Sprite.Rounded(25f) with { Color = Color.FromHex("#1B1D2E") with { A = 0.85f } }).RaycastTarget = false;
        RectTransform fill = Rect(scene, "Gauge", track.Transform);
        // An inset of 7 on each side leaves a bar 326 by 36, so the radius of 18 is half its
        // height and the ends stay round like those of the track. Change inset and radius
        // together.
        fill.Stretch(7f, 7f, 7f, 7f);
        Image gauge = AddImage(fill, Sprite.Rounded(18f) with { Color = Color.FromHex("#FFE27A"), BottomColor = Color.FromHex("#F2A230") });
        gauge.FillMethod = FillMethod.Horizontal;
        gauge.FillAmount = 0f;
        gauge.RaycastTarget = false;
        hud.Gauge = gauge;

        // Click counter, top right.
        RectTransform pill = Rect(scene, "CounterPill", root);
        pill.Place(new Vector2(1f, 1f), new Vector2(-36f, -75f), new Vector2(300f, 130f));
        AddImage(pill, Sprite.Rounded(65f) with { Color = Panel }).RaycastTarget = false;
        RectTransform coin = Rect(scene, "CounterIcon", pill.Transform);
        coin.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(104f, 104f));
        AddImage(coin, Sprite.Circle with { Color = Color.FromHex("#FFD34D"), BottomColor = Color.FromHex("#F2A230"), BorderColor = Color.FromHex("#C98A1A"), BorderWidth = 9f }).RaycastTarget = false;
        RectTransform star = Rect(scene, "CounterIconMark", coin.Transform);
        star.Stretch();
        AddLabel(star, "★", 58f, TextAnchor.MiddleCenter, Color.FromHex("#FFF6C9"), outline: 0f);
        RectTransform count = Rect(scene, "CountText", pill.Transform);
        count.Place(new Vector2(1f, 0.5f), new Vector2(-34f, 2f), new Vector2(160f, 110f));
        hud.CountLabel = AddLabel(count, "0", 76f, TextAnchor.MiddleRight);
        hud.CounterPill = pill.Transform;

        // The button, bottom centre.
        RectTransform button = Rect(scene, ShowcaseDemo.ButtonName, root);
        button.Place(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 180f));
        // The one image that keeps its raycast target: the button needs it to be hit, and the hit
        // also stops the pointer from drawing or sending the walker.
        AddImage(button, Sprite.Rounded(90f) with
        {
            Color = Color.FromHex("#6EDB6A"),
            BottomColor = Color.FromHex("#38B24A"),
            BorderColor = Color.FromHex("#23803A"),
            BorderWidth = 8f,
            ShadowColor = Color.FromHex("#1B1D2E") with { A = 0.35f },
            ShadowOffset = new Vector2(0f, -12f),
        });
        var tap = button.GameObject.AddComponent<Button>();
        tap.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        tap.OnClick += hud.OnTap;
        RectTransform caption = Rect(scene, "TapText", button.Transform);
        caption.Stretch(0f, 6f, 0f, 0f);
        AddLabel(caption, "TAP ME!", 78f, TextAnchor.MiddleCenter);

        RectTransform hint = Rect(scene, "HintText", root);
        // The button's top edge is at 130 + 180 = 310, so the hint sits 35 above it; move both
        // together.
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 345f), new Vector2(1000f, 70f));
        AddLabel(hint, "Tap the ground to walk  ·  drag to draw", 44f, TextAnchor.MiddleCenter, outline: 6f);

        hud.ShowState();
        return hud;
    }

    protected override void Update()
    {
        if (Hero == null) return;
        // SwitchProgress is already clamped to 0..1: 1.5 s into a 3 s stay fills half the bar, and
        // it drops back at each cross-fade.
        if (Gauge != null) Gauge.FillAmount = Hero.SwitchProgress;
        ShowState();
    }

    private void ShowState()
    {
        if (Hero == null || StateLabel == null) return;
        string state = Hero.TargetState;
        // Comparing references is enough to skip needless text updates: an equal name in another
        // string instance would only write the same text again.
        if (ReferenceEquals(state, _shownState)) return;
        _shownState = state;
        StateLabel.Text = state == ShowcaseHero.RunState ? "RUN" : "IDLE";
    }

    /// <summary>
    /// Counts the click even when the label or pill is missing; those only affect what is shown.
    /// </summary>
    private void OnTap()
    {
        Clicks++;
        if (CountLabel != null) CountLabel.Text = Clicks.ToString(CultureInfo.InvariantCulture);
        if (CounterPill == null) return;
        // A click during a running pulse must stop it and reset the scale first. Otherwise the new
        // tween would start at, say, 1.1 and return to 1.1, leaving the pill enlarged.
        CounterPill.DoKill();
        CounterPill.LocalScale = Vector3.One;
        // Two yoyo loops of 0.08 s go up to 1.15 and back to 1, so the pulse lasts 0.16 s.
        CounterPill.DoScale(1.15f, 0.08f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
    }

    private static RectTransform Rect(Scene scene, string name, Transform parent) =>
        scene.CreateObject(name, parent).AddComponent<RectTransform>();

    private static Image AddImage(RectTransform rect, Sprite sprite)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The colour is nullable because a Color value cannot be a default argument; null means white.
    /// Raycasts are switched off here, so a caption never takes the press meant for the button or
    /// the ground.
    /// </summary>
    private static Label AddLabel(RectTransform rect, string text, float size, TextAnchor alignment, Color? color = null, float outline = 7f)
    {
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        label.OutlineColor = Outline;
        label.OutlineWidth = outline;
        label.RaycastTarget = false;
        return label;
    }
}
