/*
 * Plays the real game headless at eight window shapes and measures where its UI lands. Play runs
 * one game to a set time, with an optional click script, and hands back the scene, the view and
 * the JSON report; the theories then look up elements by name and check rectangles against the
 * view's size. Scene rectangles count from the view's corner, the report's from the window's, so
 * the view's x and y are added only when the two are compared.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.Tests.UI;

/// <summary>
/// The real game, headless, at window shapes from landscape to very tall: the HUD keeps to a centred view of a
/// shape its layout supports, nothing in it overlaps, every control is inside, the dialogs and result panels fit.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each row has its own folder, which
    /// Dispose removes with all saves, scripts and reports.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-shapes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Windows that are too wide or too tall get a centred view. At 1200x700 the view is 700 * 0.75
    /// = 525 wide and starts at (1200 - 525) / 2 = 337.5, cut to 337. At 600x1600 it is 1300 high,
    /// the proportion of 1080x2340, and starts at (1600 - 1300) / 2 = 150.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Shapes => new()
    {
        // window, then the view in it: x, y, width, height
        { 540, 960, 0, 0, 540, 960 },
        { 1200, 700, 337, 0, 525, 700 },
        { 500, 1080, 0, 0, 500, 1080 },
        { 1080, 2340, 0, 0, 1080, 2340 },
        { 1536, 2048, 0, 0, 1536, 2048 },
        { 1000, 1400, 0, 0, 1000, 1400 },
        { 3000, 800, 1200, 0, 600, 800 },
        { 600, 1600, 0, 150, 600, 1300 },
    };

    // What the player sees before the first touch on level 2 with money to spend.
    private static readonly string[] RestingHud =
        ["SettingBtn", "LevelBar", "MoneyBar", "TapToStart", "ArrowGauge", "damageUpBtn", "amountUpBtn"];

    private sealed record Run(Scene Scene, PixelRect View, JsonElement Report);

    private Run Play(int width, int height, string? script, double seconds)
    {
        // The Guid keeps runs of one size apart: the privacy and terms test plays twice in the
        // same folder, and the second game must not load what the first one saved.
        string name = $"{width}x{height}-{Guid.NewGuid():N}";
        string data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        // Has to be in place before the host starts, since the resting HUD that the tests expect
        // belongs to level 2 with money in hand.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"LevelNumber": 2, "Money": 100000}""");
        string? scriptPath = null;
        if (script != null) File.WriteAllText(scriptPath = Path.Combine(_dir, name + ".txt"), script);
        var options = new HostOptions
        {
            Headless = true, Width = width, Height = height, Seconds = seconds, DataDir = data, ScriptPath = scriptPath,
            ReportPath = Path.Combine(_dir, name + ".json"),
        };
        // The host is disposed when this method returns, but the tests go on reading the scene and
        // even switch panels on in it, so disposal has to leave the scene's objects usable.
        using var host = new HeadlessHost(options, new FletchGame());
        var stderr = new StringWriter();
        // The captured error output becomes the assertion message, so a failed run explains
        // itself.
        Assert.True(host.Run(TextWriter.Null, stderr) == 0, stderr.ToString());
        using JsonDocument report = JsonDocument.Parse(File.ReadAllBytes(options.ReportPath));
        Scene scene = host.Scene!;
        // Clone detaches the element from its JsonDocument, which is disposed on return; without
        // it, reading the report later would throw.
        return new Run(scene, scene.GetSystem<HostServices>().View, report.RootElement.Clone());
    }

    /// <summary>
    /// Throws with the element's name, so a renamed or missing control is reported as such and not
    /// as a null reference further on.
    /// </summary>
    private static RectTransform Element(Scene scene, string name) =>
        scene.GetSystem<EventSystem>().FindUiElement(name)?.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"no UI element {name}");


    private static void AssertInside(Vector2 screen, string name, Rect r)
    {
        // Half a pixel of tolerance on each side, so fractional layout positions do not fail the
        // check.
        const float slack = 0.5f;
        Assert.True(r.XMin >= -slack && r.YMin >= -slack && r.XMax <= screen.X + slack && r.YMax <= screen.Y + slack,
            $"{name} {r} is not inside the {screen.X}x{screen.Y} view");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheRestingHud_KeepsToTheView_AndNothingOverlaps(int width, int height, int x, int y, int w, int h)
    {
        // No script, so nothing is touched and the HUD is still in its resting state after half a
        // second.
        Run run = Play(width, height, script: null, seconds: 0.5);

        Assert.Equal(new PixelRect(x, y, w, h), run.View);
        Vector2 screen = run.Scene.Input.ScreenSize;
        // The scene's input works in the view's size, not the window's: 525x700 in a 1200x700
        // window.
        Assert.Equal(new Vector2(w, h), screen);

        var rects = new List<(string Name, Rect Rect)>();
        foreach (string name in RestingHud)
        {
            RectTransform rect = Element(run.Scene, name);
            Assert.True(rect.GameObject.ActiveInHierarchy, $"{name} is hidden");
            Rect bounds = UiTestKit.Bounds(rect); // the prompt with its hint, the gauge with its badge
            AssertInside(screen, name, bounds);
            rects.Add((name, bounds));
        }
        for (int i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no element with itself: 21 pairs for
            // the seven names.
            for (int j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect),
                    $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect} at {width}x{height}");
            }
        }

        // The report speaks in window pixels: the same rectangles, moved by the view's place in the window.
        foreach (string name in new[] { "SettingBtn", "TapToStart", "damageUpBtn", "amountUpBtn" })
        {
            // At 1200x700 a button at scene x 20 must be reported at 357. The width is compared
            // unshifted, because the view is moved but not scaled.
            Rect inScene = Element(run.Scene, name).ScreenRect;
            JsonElement reported = run.Report.GetProperty("ui").GetProperty(name).GetProperty("rect");
            Assert.Equal(inScene.X + x, reported[0].GetDouble(), 0.01);
            Assert.Equal(inScene.Y + y, reported[1].GetDouble(), 0.01);
            Assert.Equal(inScene.Width, reported[2].GetDouble(), 0.01);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheOpenSettingsDialog_FitsWhole_AndItsCloseButtonCanBeClicked(int width, int height, int x, int y, int w, int h)
    {
        // The click comes at 0.2 s and the run ends at 1.2 s, which leaves the dialog a second to
        // open before it is measured.
        Run run = Play(width, height, "0.2 click SettingBtn\n", seconds: 1.2);

        Vector2 screen = new(w, h);
        Assert.True(Element(run.Scene, "SettingPanel").GameObject.ActiveInHierarchy);
        AssertInside(screen, "Card", UiTestKit.Bounds(Element(run.Scene, "Card")));
        RectTransform close = Element(run.Scene, "CloseSettingBtn");
        AssertInside(screen, "CloseSettingBtn", close.ScreenRect);
        AssertClickable(run.Scene, screen, close);

        JsonElement reported = run.Report.GetProperty("ui").GetProperty("CloseSettingBtn");
        Assert.True(reported.GetProperty("active").GetBoolean());
        JsonElement rect = reported.GetProperty("rect");
        // The report's rectangle is in window pixels, so the bounds are the view's own edges: from
        // 337 to 862.5 across for the 1200x700 window.
        Assert.True(rect[0].GetSingle() >= x && rect[0].GetSingle() + rect[2].GetSingle() <= x + w + 0.5f);
        Assert.True(rect[1].GetSingle() >= y && rect[1].GetSingle() + rect[3].GetSingle() <= y + h + 0.5f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ThePrivacyAndTermsPages_FitWhole_AndCloseFromInside(int width, int height, int x, int y, int w, int h)
    {
        // A row of Shapes has six values and the method must accept them all; the discard marks
        // the two it has no use for.
        _ = (x, y);
        foreach ((string button, string page, string close) in new[]
        {
            ("PrivacyBtn", "PrivacyPage", "ClosePrivacyBtn"),
            ("TermsBtn", "TermsPage", "CloseTermsBtn"),
        })
        {
            // Each page gets a game of its own, so the first page cannot still be open over the
            // second. The page's button is clicked 0.8 s after the dialog's, once the dialog is
            // up.
            Run run = Play(width, height, $"0.2 click SettingBtn\n1.0 click {button}\n", seconds: 1.4);
            Vector2 screen = new(w, h);
            RectTransform shown = Element(run.Scene, page);
            Assert.True(shown.GameObject.ActiveInHierarchy, $"{page} did not open");
            AssertInside(screen, page, UiTestKit.Bounds(shown));
            AssertClickable(run.Scene, screen, Element(run.Scene, close));
        }
    }

    /// <summary>The button lies inside the view and nothing covers its centre.</summary>
    private static void AssertClickable(Scene scene, Vector2 screen, RectTransform button)
    {
        AssertInside(screen, button.GameObject.Name, button.ScreenRect);
        // The ray may strike a child of the button, such as its caption, so the search climbs the
        // parents until it meets the button. It ends in null when nothing was hit or when the hit
        // belongs to something else lying on top.
        Transform? hit = scene.GetSystem<EventSystem>().Raycast(button.ScreenRect.Center)?.Transform;
        while (hit != null && hit != button.Transform) hit = hit.Parent;
        Assert.True(hit != null, $"something lies over {button.GameObject.Name}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheResultPanels_FitWhole(int width, int height, int x, int y, int w, int h)
    {
        _ = (x, y);
        Run run = Play(width, height, script: null, seconds: 0.2);
        Vector2 screen = new(w, h);
        foreach ((string panel, string[] parts) in new[]
        {
            ("winPanel", new[] { "Title", "WinIcon", "NextBtn" }),
            ("failedPanel", new[] { "Title", "FailedIcon", "RetryBtn" }),
        })
        {
            // The panel is looked up before it is switched on, so the lookup has to find hidden
            // elements too.
            RectTransform root = Element(run.Scene, panel);
            // Shown directly instead of by winning or losing a level, which keeps the run at 0.2
            // s; only the layout is under test here.
            root.GameObject.SetActive(true);
            var rects = new List<(string, Rect)>();
            foreach (string part in parts)
            {
                RectTransform rect = root.Transform.Find(part)!.GameObject.GetComponent<RectTransform>()!;
                // The icons' rays may run off the screen; the medal and the face may not.
                Rect bounds = part.EndsWith("Icon", StringComparison.Ordinal) ? rect.ScreenRect : UiTestKit.Bounds(rect);
                AssertInside(screen, $"{panel}/{part}", bounds);
                rects.Add((part, bounds));
            }
            for (int i = 0; i < rects.Count; i++)
            {
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(rects[i].Item2.Overlaps(rects[j].Item2), $"{panel}: {rects[i].Item1} overlaps {rects[j].Item1} at {width}x{height}");
            }
            // Hidden again so that the next panel is measured on its own.
            root.GameObject.SetActive(false);
        }
    }
}
