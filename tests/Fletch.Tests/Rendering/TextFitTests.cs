/*
 * Plays the game headless with a short input script until a chosen page or panel is up, then
 * measures its labels with the fonts' own metrics. Show returns the scene as the run left it, and
 * AssertFits lays a label out again and compares its lines, total height and box with the limits.
 * One test covers the game's own texts at three window shapes; the other puts a much longer text
 * into the privacy page and also checks that it was wrapped and shrunk.
 */
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Tests.Hosting;
using Fletch.Engine.UI;
using Fletch.Game;
using Fletch.Raylib.UI;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Tests.Rendering;

/// <summary>
/// The settings dialog's pages and the pause menu, laid out in the UI font's own measures as the window draws them,
/// at the window shapes the game is played in: every line stays inside its label's box and every box on the screen.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Loads a font's metrics from the assets folder beside the test binaries. The two fonts below
    /// are static, so they load once for the class, and a failed load stops its tests from running.
    /// </summary>
    private static UiFont Font(string file)
    {
        var font = new UiFont(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file));
        Assert.True(font.LoadMetrics(), $"the font {file} loads");
        return font;
    }

    private static readonly UiFont s_bold = Font("DejaVuSans-Bold.ttf");
    private static readonly UiFont s_regular = Font("DejaVuSans.ttf");

    public static TheoryData<int, int, string> ShapesAndScreens()
    {
        var data = new TheoryData<int, int, string>();
        // Three shapes times three screens give nine cases, covering tall, wide and very narrow
        // windows.
        foreach ((int w, int h) in new[] { (540, 960), (1200, 700), (500, 1080) })
        {
            foreach (string screen in new[] { "PrivacyPage", "TermsPage", "pausePanel" }) data.Add(w, h, screen);
        }
        return data;
    }

    /// <summary>
    /// Runs the game for 1.5 seconds at the given size and returns its scene. The script acts at
    /// 0.2 seconds and, for the two settings pages, again at 0.9, which leaves the dialog time to
    /// appear before its button is clicked. A screen name not listed falls to the Escape script, so
    /// a new page needs its own case here.
    /// </summary>
    private Scene Show(int width, int height, string screen)
    {
        string script = _temp.File("script.txt");
        File.WriteAllText(script, screen switch
        {
            "PrivacyPage" => "0.2 click SettingBtn\n0.9 click PrivacyBtn\n",
            "TermsPage" => "0.2 click SettingBtn\n0.9 click TermsBtn\n",
            _ => "0.2 key Escape\n",
        });
        // A data folder of its own: the player's is never touched, and runs side by side take no lock from each other.
        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(new HostOptions { Headless = true, Width = width, Height = height, Seconds = 1.5, ScriptPath = script, DataDir = data },
            new FletchGame());
        Assert.Equal(0, host.Run(TextWriter.Null, TextWriter.Null));
        return host.Scene!;
    }

    /// <summary>
    /// Fails if a line is wider than the label's box, if the lines together are higher than it, or
    /// if the box leaves the view. The 0.01 absorbs float rounding; the screen check allows half a
    /// pixel. The text passed in as where names the case in the failure message.
    /// </summary>
    private static void AssertFits(Label label, Scene scene, string where)
    {
        Rect box = label.RectTransform.Rect;
        // Styles other than Regular are measured with the bold font.
        UiFont font = label.FontStyle == FontStyle.Regular ? s_regular : s_bold;
        LabelLines laid = label.Layout(box.Width, box.Height, font, keep: false);
        foreach (string line in laid.Text.Split('\n'))
        {
            // Measured at the size the layout settled on, which may be smaller than the label's
            // FontSize.
            float width = font.MeasureLine(line, laid.Size);
            Assert.True(width <= box.Width + 0.01f, $"{where}: \"{line}\" is {width:F1} wide in a box {box.Width:F1} wide");
        }
        Assert.True(laid.Height <= box.Height + 0.01f, $"{where}: {laid.Lines} lines at {laid.Size:F1} are {laid.Height:F1} high in a box {box.Height:F1} high");

        Rect screen = label.RectTransform.ScreenRect;
        var view = scene.Input.ScreenSize;
        Assert.True(screen.XMin >= -0.5f && screen.YMin >= -0.5f && screen.XMax <= view.X + 0.5f && screen.YMax <= view.Y + 0.5f,
            $"{where}: the box {screen} leaves the {view} view");
    }

    [Theory]
    [MemberData(nameof(ShapesAndScreens))]
    public void EveryLine_StaysInsideItsBox_AndEveryBoxOnTheScreen(int width, int height, string screen)
    {
        Scene scene = Show(width, height, screen);
        GameObject shown = scene.GetSystem<EventSystem>().FindUiElement(screen)!;
        // Had the scripted clicks missed, the page could still be found while hidden, and the test
        // would measure something the player never sees.
        Assert.True(shown.ActiveInHierarchy, $"{screen} is up");

        Label[] labels = shown.GetComponentsInChildren<Label>();
        // Without a label the loop below would pass having checked nothing.
        Assert.NotEmpty(labels);
        foreach (Label label in labels) AssertFits(label, scene, $"{screen} at {width}x{height}, {label.GameObject.Name}");
    }

    // Twice the English and a folder name longer than a line, in the shape of a translation that runs long.
    private const string LongText =
        "Ein Spiel speichert ein paar kleine Dateien auf diesem Rechner, in seinem Datenordner " +
        "(/home/spielerin/.local/share/fletch-mit-einem-sehr-langen-ordnernamen-ohne-leerzeichen):\n\n" +
        "settings.json - deine Stufe, Münzen, Verbesserungen und der Tonschalter;\n" +
        "fletch.log - was das Spiel tat, um Fehler zu finden. Bildschirmfotos (F12) kommen in deinen Bilderordner.\n\n" +
        "Das Spiel sendet nirgendwohin etwas: kein Konto, keine Werbung, keine Verfolgung. Lösche den Ordner, " +
        "um von vorn zu beginnen. Das Spiel sendet nirgendwohin etwas: kein Konto, keine Werbung, keine Verfolgung.";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(500, 1080)]
    public void ALongerTranslation_WrapsAndShrinks_AndStillFitsThePage(int width, int height)
    {
        Scene scene = Show(width, height, "PrivacyPage");
        Label body = scene.GetSystem<EventSystem>().FindUiElement("PrivacyPage")!.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        // The run is over by now, so no frame follows; the layouts below are asked for directly
        // and read the new text.
        body.Text = LongText;

        AssertFits(body, scene, "the long privacy text");
        LabelLines laid = body.Layout(body.RectTransform.Rect.Width, body.RectTransform.Rect.Height, s_bold, keep: false);
        // Proves the text was long enough to force a smaller size; otherwise the fit above would
        // say nothing about shrinking.
        Assert.True(laid.Size < body.FontSize, "it shrinks to fit");
        // Paragraph breaks kept, and the folder's name broken where the line ends.
        Assert.Contains("\n\nsettings.json", laid.Text);
        Assert.DoesNotContain("fletch-mit-einem-sehr-langen-ordnernamen-ohne-leerzeichen", laid.Text);
    }
}
