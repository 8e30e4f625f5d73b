/*
 * Checks how the HUD's panels, hint, prompt and settings dialog react to presses, wins, losses and
 * restarts. Rules that need only the HUD run on HudGame, which has no level loaded and has already
 * run one frame, so InitMainUI is done before a test acts. Tests that need a runner to arrive or a
 * restart to go through the real buttons run on RealGame. The last test goes through HeadlessHost
 * instead: it writes a click script, runs the whole game and reads the JSON report and the
 * settings file. Each test builds its own game, so no state passes between them.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Report;

namespace Fletch.Game.Tests.Economy;

public class MainPanelHudTests
{
    /// <summary>
    /// Level 2 makes the damage button visible and money 0 keeps it greyed, so the first press
    /// lands on a control that cannot buy anything. It must still count as a selection and hold
    /// back the start of the level; otherwise a player tapping an unaffordable upgrade would be
    /// thrown into play.
    /// </summary>
    [Fact]
    public void WhileAControlIsSelected_PressesAndReleasesNeitherStartNorArmPlay()
    {
        using HudGame g = HudGame.Make(level: 2, money: 0);
        GameObject damage = g.Hud.damageUpBtn!;
        Vector2 onButton = damage.GetComponent<RectTransform>()!.ScreenRect.Center;

        g.Hold(onButton); // selects the (greyed) button
        Assert.Same(damage, g.Scene.GetSystem<EventSystem>().CurrentSelected);
        Assert.True(g.Hud.TapToStart!.ActiveSelf);
        Assert.True(damage.ActiveSelf);
        Assert.False(g.Flow.isGameStart);
        // The release is checked apart from the press because isAddAction is a second switch: if
        // it were set here, play would be armed by a finger that never touched the field.
        g.Release(onButton);
        Assert.False(g.Flow.isAddAction);

        g.Hold(HudGame.Field); // a press elsewhere clears the selection first
        Assert.Null(g.Scene.GetSystem<EventSystem>().CurrentSelected);
        Assert.True(g.Flow.isGameStart);
        Assert.False(g.Hud.TapToStart.ActiveSelf);
        Assert.False(damage.ActiveSelf);
        Assert.False(g.Hud.amountUpBtn!.ActiveSelf);
        Assert.True(g.Hud.drawPanel!.ActiveSelf);
        Assert.False(g.Hud.guidePanel!.ActiveSelf); // the hint is for level 1 only
        g.Release(HudGame.Field);
        Assert.True(g.Flow.isAddAction);
    }

    /// <summary>
    /// Level 1 is needed because the hint is shown on that level only.
    /// </summary>
    [Fact]
    public void TheDrawingOverlay_LetsPressesThrough()
    {
        using HudGame g = HudGame.Make(level: 1);
        g.Hold(HudGame.Field);
        g.Release(HudGame.Field);
        Assert.True(g.Hud.drawPanel!.ActiveSelf);
        Assert.True(g.Hud.guidePanel!.ActiveSelf);
        // No control may be hit here although drawPanel is active: a hit would select the overlay,
        // and, as the test above shows, a press on a control does not reach play.
        Assert.Null(g.Scene.GetSystem<EventSystem>().Raycast(HudGame.Field));
        g.Hold(HudGame.Field);
        Assert.False(g.Hud.guidePanel.ActiveSelf); // the hint shows from the first press to the second
    }

    /// <summary>
    /// The hint normally goes away on the second press, so the attempt is ended after a single one
    /// to leave the result panel as the only thing that can hide it. A win is forced by calling
    /// Win, while a loss comes about by itself: nobody shoots, so a runner reaches the hand.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnLevelOne_AResultPanelHidesTheHint_AndTheNextAttemptStartsWithoutIt(bool win)
    {
        using var g = RealGame.Start(storedLevel: 1);
        g.Touch(); // the first press shows the hint; no second press follows
        Assert.True(g.Hud.guidePanel!.ActiveSelf);

        GameObject result;
        if (win)
        {
            g.Hud.Win();
            result = g.Hud.winPanel!;
        }
        else
        {
            result = g.Hud.failedPanel!;
            // The bound turns a level in which no runner arrives into a failure with a message
            // instead of an endless loop.
            Assert.True(g.Scene.RunUntil(() => result.ActiveSelf, 60 * 60, GameKit.Dt), "no runner reached the hand");
        }
        Assert.False(g.Hud.guidePanel.ActiveSelf);

        g.Click(win ? "NextBtn" : "RetryBtn");
        Assert.False(result.ActiveSelf);
        Assert.True(g.Hud.TapToStart!.ActiveSelf);
        Assert.False(g.Hud.guidePanel.ActiveSelf);
        Assert.Equal("", g.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResultPanel_ClosesTheSettingsDialogAndItsPage_WhichThePlayerOpenedDuringPlay(bool win)
    {
        using var g = RealGame.Start(storedLevel: 2);
        GameObject dialog = g.Hud.SettingPanel!;
        // Read before the dialog is opened, since opening animates this very scale and a later
        // reading could catch a value in between.
        Vector3 rest = dialog.Transform.LocalScale;
        g.Touch();
        g.Click("SettingBtn");
        // 30 frames are 0.5 s, longer than the 0.4 s opening animation, so the dialog has its full
        // size when the button inside it is clicked.
        g.Frames(30);
        g.Click("PrivacyBtn");
        Assert.True(g.Element("PrivacyPage").ActiveSelf);

        GameObject result;
        if (win)
        {
            g.Hud.Win();
            result = g.Hud.winPanel!;
        }
        else
        {
            result = g.Hud.failedPanel!;
            Assert.True(g.Scene.RunUntil(() => result.ActiveSelf, 60 * 60, GameKit.Dt), "no runner reached the hand");
        }
        Assert.True(result.ActiveSelf);
        Assert.False(dialog.ActiveSelf); // not half over the result panel
        Assert.False(g.Element("PrivacyPage").ActiveSelf);
        // Closing by a result panel must also leave the full scale behind, not just hide the
        // object.
        Assert.Equal(rest, dialog.Transform.LocalScale);

        g.Click("SettingBtn"); // under the result panel's backdrop: it stays shut
        g.Frames(30);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("", g.Errors);
    }

    /// <summary>
    /// Calls Win and InitMainUI directly, so only the HUD's own reset is tested. Neither call moves
    /// the player on to another level here, which is why the text still reads "level 3" at the end.
    /// </summary>
    [Fact]
    public void TheResetAfterAWin_HidesThePanels_BringsBackTheGaugeAndPrompt()
    {
        using HudGame g = HudGame.Make(level: 3, money: 0);
        // arrowAmount is only the filling image; its parent is the whole gauge, which also holds
        // the "Arrow" label, so visibility is checked on the parent.
        GameObject gauge = g.Hud.arrowAmount!.Transform.Parent!.GameObject;
        g.Hud.ClickSetting();
        g.Hold(HudGame.Field);
        g.Release(HudGame.Field);
        g.Hud.Win();
        Assert.True(g.Hud.winPanel!.ActiveSelf);
        Assert.False(gauge.ActiveSelf);
        // Runs on for half a second to show that no later frame switches the gauge on again while
        // the win panel is up.
        g.Frames(30);
        Assert.False(gauge.ActiveSelf);

        g.Hud.InitMainUI();
        Assert.False(g.Hud.winPanel.ActiveSelf);
        Assert.False(g.Hud.failedPanel!.ActiveSelf);
        Assert.False(g.Hud.SettingPanel!.ActiveSelf);
        Assert.True(gauge.ActiveSelf);
        Assert.True(g.Hud.TapToStart!.ActiveSelf);
        Assert.True(g.Hud.damageUpBtn!.ActiveSelf);
        Assert.False(g.Flow.isGameStart);
        Assert.Equal("level 3", g.Hud.LevelText!.Text);

        // The first argument ends up in the image's fill and the second in the label. 0.25 has an
        // exact binary form, so the plain equality below is reliable.
        g.Hud.RefreshFillAmount(0.25f, 0);
        Assert.Equal("0", gauge.Transform.Find("Arrow")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(0.25f, g.Hud.arrowAmount.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void TheSettingsDialog_GrowsFromNothingToItsOwnSize_AndClosingPutsThatSizeBack()
    {
        using HudGame g = HudGame.Make(level: 2);
        GameObject panel = g.Hud.SettingPanel!;
        Vector3 rest = panel.Transform.LocalScale;
        Assert.False(panel.ActiveSelf);

        g.Tap(g.Element("SettingBtn"));
        Assert.True(panel.ActiveSelf);
        Assert.False(g.Flow.isGameStart); // the tap was on a control
        // Only a range can be checked this early, because the growth has just begun; the exact
        // size is compared after 30 frames, when the 0.4 s are over.
        Assert.InRange(panel.Transform.LocalScale.X, 0f, rest.X);
        g.Frames(30);
        Assert.Equal(rest, panel.Transform.LocalScale);

        g.Tap(g.Element("CloseSettingBtn"));
        // 0.4 s at 60 frames a second are 24 frames. The click's own frame is the first, these 22
        // bring the count to 23 with the panel still showing, and the single frame after them is
        // the 24th, which hides it.
        g.Frames(22); // 0.4 s from the click's frame
        Assert.True(panel.ActiveSelf);
        g.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(rest, panel.Transform.LocalScale);
        Assert.False(g.Flow.isGameStart);
    }

    /// <summary>Each action is followed by 0.1 s, short of the 0.4 s animations; "wait" lets them end.</summary>
    public static TheoryData<string, string[], bool> DialogActions => new()
    {
        { "close while opening", ["open", "close"], false },
        { "close while opening, then open", ["open", "close", "open"], true },
        { "open while closing", ["open", "wait", "close", "open"], true },
        { "restart while opening", ["open", "Q"], false },
        { "restart while closing", ["open", "wait", "close", "Q"], false },
        { "two closes in a row", ["open", "wait", "close", "close"], false },
        { "open twice", ["open", "open"], true },
        { "open then close", ["open", "wait", "close"], false },
    };

    /// <summary>
    /// Interrupts one animation with another and looks only at the final state. For "open while
    /// closing" the dialog opens fully, closes for 6 frames (0.1 s) and is opened again; the
    /// abandoned closing must neither hide it later nor leave it at a partial size. A restart with
    /// Q counts as a close.
    /// </summary>
    [Theory]
    [MemberData(nameof(DialogActions))]
    public void TheSettingsDialog_EndsAtItsOwnSize_VisibleAsTheLastActionSays(string name, string[] actions, bool visible)
    {
        using var g = RealGame.Start(storedLevel: 2);
        GameObject panel = g.Hud.SettingPanel!;
        Vector3 rest = panel.Transform.LocalScale;

        foreach (string action in actions)
        {
            switch (action)
            {
                case "open": g.Hud.ClickSetting(); break;
                case "close": g.Hud.ClickCloseSetting(); break;
                case "Q": g.Press(Fletch.Engine.Input.Key.Q); break;
                case "wait": g.Frames(30); break;
            }
            g.Frames(6);
        }
        // One second is more than twice the 0.4 s animation, so an ending left over from an
        // interrupted one would have struck by now.
        g.Frames(60);

        // The row's name is passed as the message, so a failure tells which sequence broke.
        Assert.True(visible == panel.ActiveSelf, name);
        Assert.Equal(rest, panel.Transform.LocalScale);
        Assert.Equal("", g.Errors);
    }

    /// <summary>
    /// With the dialog and its privacy page open, both the card and the backdrop around it must
    /// swallow presses. The second point, at y = 100, lies outside the card, and pressing it must
    /// not close the dialog either.
    /// </summary>
    [Fact]
    public void ATapInsideTheOpenDialog_DoesNotStartTheLevel()
    {
        using HudGame g = HudGame.Make(level: 2);
        g.Tap(g.Element("SettingBtn"));
        g.Frames(30);
        g.Tap(g.Element("PrivacyBtn"));
        g.Hold(HudGame.Field); // on the card
        g.Release(HudGame.Field);
        g.Hold(new Vector2(540f, 100f)); // on the backdrop
        g.Release(new Vector2(540f, 100f));
        Assert.False(g.Flow.isGameStart);
        Assert.True(g.Hud.SettingPanel!.ActiveSelf);
    }

    [Fact]
    public void AHeadlessScript_ClicksSettingsOpenAndShut_AndTheReportShowsTheDialogHidden()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fletch-hud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A script line holds the time in seconds, the action and the element's name. The run
            // lasts 3 s, so a click at 0.5 s or 1.5 s leaves ample time for the 0.4 s animation
            // before the report is read.
            JsonElement ui = RunScript(dir, "open", "0.5 click SettingBtn\n");
            Assert.True(ui.GetProperty("SettingPanel").GetProperty("active").GetBoolean());
            Assert.True(ui.GetProperty("CloseSettingBtn").GetProperty("active").GetBoolean());

            ui = RunScript(dir, "shut", "0.5 click SettingBtn\n1.5 click CloseSettingBtn\n");
            Assert.False(ui.GetProperty("SettingPanel").GetProperty("active").GetBoolean());
            // SoundBtn sits inside the dialog and was not clicked itself, so the reported state
            // has to take hidden parents into account.
            Assert.False(ui.GetProperty("SoundBtn").GetProperty("active").GetBoolean());
            Assert.True(ui.GetProperty("SettingBtn").GetProperty("active").GetBoolean());
            Assert.Equal("level 1", ui.GetProperty("LevelText").GetProperty("text").GetString());
            Assert.Equal("0", ui.GetProperty("MoneyText").GetProperty("text").GetString());
            Assert.True(ui.GetProperty("TapToStart").GetProperty("active").GetBoolean());
            foreach (string name in HudSection.Elements) Assert.Equal(JsonValueKind.Object, ui.GetProperty(name).ValueKind);

            ui = RunScript(dir, "privacy", "0.5 click SettingBtn\n1.5 click PrivacyBtn\n");
            Assert.True(ui.GetProperty("PrivacyPage").GetProperty("active").GetBoolean());
            Assert.False(ui.GetProperty("TermsPage").GetProperty("active").GetBoolean());

            // The sound switch inside the dialog turns the sound off, and the settings file keeps it.
            ui = RunScript(dir, "mute", "0.5 click SettingBtn\n1.5 click SoundBtn\n2.0 click CloseSettingBtn\n");
            Assert.False(ui.GetProperty("SettingPanel").GetProperty("active").GetBoolean());
            using (JsonDocument stored = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "mute-data", "settings.json"))))
                Assert.Equal(0, stored.RootElement.GetProperty("Sound").GetInt32());

            // The settings button sits in the top-left corner of the 540x960 screen.
            float[] rect = ui.GetProperty("SettingBtn").GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // The rectangle is x, y, width, height with y counted upwards from the bottom: 18 from
            // the left, 22 below the top, 68 on each side, hence y = 960 - 22 - 68 = 870.
            Assert.Equal(new[] { 18f, 960f - 22f - 68f, 68f, 68f }, rect);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Plays one script in a new host and returns the report's "ui" part. The name also forms the
    /// data folder, so each differently named run starts from fresh settings; that is why level 1
    /// and money 0 can be expected, and why the mute run cannot affect another.
    /// </summary>
    private static JsonElement RunScript(string dir, string name, string script)
    {
        string scriptPath = Path.Combine(dir, name + ".txt");
        File.WriteAllText(scriptPath, script);
        string report = Path.Combine(dir, name + ".json");
        var options = new HostOptions
        {
            Headless = true,
            Seconds = 3,
            ScriptPath = scriptPath,
            ReportPath = report,
            DataDir = Path.Combine(dir, name + "-data"),
            Seed = 1,
        };
        using var host = new HeadlessHost(options, new FletchGame());
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, host.Run(stdout, stderr));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // The clone is needed because the document is disposed on return, after which its own
        // elements can no longer be read.
        return doc.RootElement.GetProperty("ui").Clone();
    }
}
