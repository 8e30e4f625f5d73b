using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.Hud;

/// <summary>The HUD's colours and sprites, and small helpers that make rectangles, images and labels.</summary>
public static class HudKit
{
    public static readonly Color Ink = Color.FromHex("#2B1B3D");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color Dim = new(0.1f, 0.06f, 0.2f, 0.45f);
    public static readonly Color Shadow = new(0.1f, 0.05f, 0.2f, 0.35f);

    /// <summary>A rounded panel with a top-to-bottom gradient, the ink border and a drop shadow.</summary>
    public static Sprite Panel(string top, string bottom, float radius, float border = 6f) => Sprite.Rounded(radius) with
    {
        Color = Color.FromHex(top),
        BottomColor = Color.FromHex(bottom),
        BorderColor = Ink,
        BorderWidth = border,
        ShadowColor = Shadow,
        ShadowOffset = new Vector2(0f, -10f),
    };

    public static Sprite Disc(string top, string bottom, string rim, float rimWidth) => Sprite.Circle with
    {
        Color = Color.FromHex(top),
        BottomColor = Color.FromHex(bottom),
        BorderColor = Color.FromHex(rim),
        BorderWidth = rimWidth,
    };

    public static Sprite Flat(Color color, float radius = 0f) =>
        radius > 0f ? Sprite.Rounded(radius) with { Color = color } : Sprite.Solid with { Color = color };

    /// <summary>The normal and greyed looks of an upgrade button and of its "Up" part.</summary>
    public static readonly Sprite UpgradeNormal = Panel("#8BE36B", "#3FAF4A", 56f, 8f);
    public static readonly Sprite UpgradeGrey = Panel("#C9C9D1", "#8F8FA0", 56f, 8f);
    public static readonly Sprite UpNormal = Panel("#FFE36B", "#FFB01F", 40f, 6f);
    public static readonly Sprite UpGrey = Panel("#E0E0E6", "#A9A9B8", 40f, 6f);

    /// <summary>A gold coin: light top, deeper bottom, a darker rim.</summary>
    public static readonly Sprite Coin = Sprite.Circle with
    {
        Color = Color.FromHex("#FFF0A0"),
        BottomColor = Color.FromHex("#F0A81C"),
        BorderColor = Color.FromHex("#B8700C"),
        BorderWidth = 8f,
        ShadowColor = new Color(0.35f, 0.2f, 0.02f, 0.35f),
        ShadowOffset = new Vector2(0f, -5f),
    };

    /// <summary>A UI object anchored at <paramref name="anchor"/> with the pivot at <paramref name="pivot"/>.</summary>
    public static RectTransform Node(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        RectTransform rect = RectTransform.Of(scene.CreateObject(name, parent));
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A UI object centred on <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Centred(Scene scene, Transform parent, string name, Vector2 position, Vector2 size) =>
        Node(scene, parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    public static RectTransform Stretched(Scene scene, Transform parent, string name)
    {
        RectTransform rect = RectTransform.Of(scene.CreateObject(name, parent));
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// A text's box over its parent but <paramref name="inset"/> inside each side, so a text fitted to it keeps clear
    /// of the parent's rounded border with its outline.
    /// </summary>
    public static RectTransform TextBox(Scene scene, Transform parent, string name, Vector2 inset)
    {
        RectTransform rect = Stretched(scene, parent, name);
        rect.OffsetMin = inset;
        rect.OffsetMax = -inset;
        return rect;
    }

    /// <summary>Adds an image; decorations let presses through to what lies below.</summary>
    public static Image Img(RectTransform rect, Sprite sprite, bool hit = false)
    {
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = hit;
        return image;
    }

    /// <summary>An image on a new centred child.</summary>
    public static Image Shape(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, Sprite sprite, float angle = 0f)
    {
        RectTransform rect = Centred(scene, parent, name, position, size);
        if (angle != 0f) rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        return Img(rect, sprite);
    }

    public static Label Txt(RectTransform rect, string text, float size, Color color, float outline = 6f)
    {
        Label label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.OutlineColor = Ink;
        label.OutlineWidth = outline;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Lets a label's text shrink to <paramref name="minSize"/> to fit its box and, with <paramref name="wrap"/>, run
    /// onto more lines, so a longer translation stays inside it.
    /// </summary>
    public static Label Fit(Label label, float minSize, bool wrap = false)
    {
        label.BestFit = true;
        label.MinFontSize = minSize;
        label.WordWrap = wrap;
        return label;
    }

    /// <summary>A label on a new centred child.</summary>
    public static Label Caption(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, float outline = 6f) =>
        Txt(Centred(scene, parent, name, position, size), text, fontSize, color, outline);

    /// <summary>A button on the rectangle, drawn with <paramref name="sprite"/>, running <paramref name="onClick"/> when clicked.</summary>
    public static Button Btn(RectTransform rect, Sprite sprite, Action? onClick = null)
    {
        Img(rect, sprite, hit: true);
        Button button = rect.GameObject.AddComponent<Button>();
        if (onClick != null) button.OnClick += onClick;
        return button;
    }

    /// <summary>A coin icon from <see cref="Coin"/> with an inner ring and a highlight.</summary>
    public static RectTransform CoinIcon(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        RectTransform coin = Node(scene, parent, name, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(diameter));
        Img(coin, Coin with { BorderWidth = diameter * 0.07f });
        float inner = diameter * 0.56f;
        Shape(scene, coin.Transform, "Ring", Vector2.Zero, new Vector2(inner),
            Sprite.Circle with { Color = Color.FromHex("#F7B928"), BottomColor = Color.FromHex("#FFD75A"), BorderColor = Color.FromHex("#D18A12"), BorderWidth = diameter * 0.045f });
        Shape(scene, coin.Transform, "Shine", new Vector2(-diameter * 0.2f, diameter * 0.22f), new Vector2(diameter * 0.22f, diameter * 0.13f),
            Sprite.Circle with { Color = new Color(1f, 1f, 1f, 0.75f) }, 35f);
        return coin;
    }
}
