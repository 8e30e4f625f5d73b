using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Economy;
using Fletch.Game.UI;
using static Fletch.Game.Hud.HudKit;

namespace Fletch.Game.Hud;

public static partial class HudBuilder
{
    /// <summary>The folder the privacy page names when the settings live in memory only (no data folder).</summary>
    public const string DefaultDataFolder = "~/.local/share/fletch";

    // The longest folder name the page shows whole; a longer one keeps its end, which says the most.
    private const int FolderChars = 34;

    /// <summary>
    /// The privacy page's text from <paramref name="texts"/>, naming <paramref name="folder"/>, the data folder the
    /// game really uses (--data or $XDG_DATA_HOME move it), with the home folder written as ~.
    /// </summary>
    public static string PrivacyText(string folder, Texts texts) => texts.PrivacyText(ShortFolder(folder));

    /// <summary>The data folder behind the scene's settings file, or <see cref="DefaultDataFolder"/> without one.</summary>
    public static string DataFolderOf(Scene scene) =>
        Path.GetDirectoryName(scene.Settings.FilePath) is { Length: > 0 } folder ? folder : DefaultDataFolder;

    private static string ShortFolder(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        if (home.Length > 0 && (folder == home || folder.StartsWith(home + "/", StringComparison.Ordinal)))
            folder = "~" + folder[home.Length..];
        return folder.Length <= FolderChars ? folder : "..." + folder[^(FolderChars - 3)..];
    }

    /// <summary>
    /// A page that lies over the settings card, the same size, with a title, its text and a close button that goes
    /// back to the card. It takes presses, so a tap on it reaches nothing below. Hidden until its button opens it.
    /// </summary>
    private static GameObject InfoPage(Scene scene, Transform dialog, string name, string title, string text, string closeName, MainPanel hud)
    {
        RectTransform page = Centred(scene, dialog, name, new Vector2(0f, -10f), new Vector2(820f, 900f));
        Btn(page, Panel("#FFFDF6", "#F1E6D2", 64f, 8f) with { ShadowOffset = new Vector2(0f, -16f) }).Transition = ButtonTransition.None;
        RectTransform ribbon = Node(scene, page.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 136f));
        Img(ribbon, Panel("#7FD3FF", "#3A8FE0", 44f, 8f));
        Label heading = Txt(TextBox(scene, ribbon.Transform, "Title", RibbonInset), title, 64f, Color.White, 8f);
        heading.BestFit = true;
        heading.MinFontSize = 36f;

        RectTransform close = Node(scene, page.Transform, closeName, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-26f, -26f), new Vector2(128f));
        Btn(close, Sprite.Circle with { Color = Color.FromHex("#FF8A7A"), BottomColor = Color.FromHex("#E8435A"), BorderColor = Ink, BorderWidth = 7f, ShadowColor = Shadow }, hud.ClickClosePage);
        Cross(scene, close.Transform, 62f, 16f, Color.White);

        Label body = Caption(scene, page.Transform, "Text", new Vector2(0f, -40f), new Vector2(720f, 700f), text, 42f, Ink, 0f);
        Fit(body, 24f, wrap: true);
        page.GameObject.SetActive(false);
        return page.GameObject;
    }
}
