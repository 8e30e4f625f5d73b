/*
 * Drives the settings dialog's privacy and terms pages through the game's HUD. Two tests share
 * OpenSettings, then open and close pages and look at which objects are active. The data folder
 * test runs no game: it builds just the HUD in a bare scene around a StoredSettings and reads the
 * privacy page's text.
 */
using Fletch.Engine.Scene;
using Scene = Fletch.Engine.Scene.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.Tests.UI;

/// <summary>The settings dialog's privacy and terms pages in the game's own HUD.</summary>
public class InfoPageTests
{
    private static RealGame OpenSettings()
    {
        RealGame g = RealGame.Start(storedLevel: 2);
        g.Click("SettingBtn");
        g.Frames(30);
        return g;
    }

    [Theory]
    [InlineData("PrivacyBtn", "PrivacyPage", "ClosePrivacyBtn", "sends nothing")]
    [InlineData("TermsBtn", "TermsPage", "CloseTermsBtn", "no warranty")]
    public void ALinkButton_OpensItsPageOverTheDialog_AndItsCloseButtonGoesBack(string button, string page, string close, string says)
    {
        using RealGame g = OpenSettings();

        g.Click(button);

        GameObject shown = g.Element(page);
        Assert.True(shown.ActiveInHierarchy);
        Label text = shown.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        Assert.Contains(says, text.Text);
        // Both corners of the close button must lie within the screen, so a button cut off at an
        // edge fails too.
        Rect screen = new(0f, 0f, g.Scene.Input.ScreenSize.X, g.Scene.Input.ScreenSize.Y);
        Rect closeRect = g.Element(close).GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(screen.Contains(closeRect.Min) && screen.Contains(closeRect.Max), $"the close button {closeRect} is on screen");

        g.Click(close);

        Assert.False(shown.ActiveInHierarchy);
        Assert.True(g.Hud.SettingPanel!.ActiveSelf); // back at the dialog
        Assert.False(g.Scene.FindObjectOfType<Fletch.Game.Core.GameManager>()!.isGameStart); // no tap reached the game
        Assert.Equal("", g.Errors);
    }

    /// <summary>
    /// Read from the machine that runs the tests, so the rows built on it expect a ~ whoever the
    /// user is.
    /// </summary>
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Where the settings file lives, and the folder the privacy page should name for it.</summary>
    public static TheoryData<string?, string> DataFolders => new()
    {
        { Path.Combine(Home, ".local", "share", "fletch"), "(~/.local/share/fletch)" },
        { "/tmp/fletch-try", "(/tmp/fletch-try)" }, // --data
        { Path.Combine(Home, "games", "saves", "fletch"), "(~/games/saves/fletch)" }, // $XDG_DATA_HOME
        { "/srv/a/very/long/folder/name/for/the/saves/fletch", "(...older/name/for/the/saves/fletch)" },
        { null, "(~/.local/share/fletch)" }, // settings in memory only
    };

    /// <summary>
    /// A long path keeps its tail: the /srv row expects three dots and the last 31 characters, cut
    /// in the middle of "folder".
    /// </summary>
    [Theory]
    [MemberData(nameof(DataFolders))]
    public void ThePrivacyPage_NamesTheDataFolderTheGameReallyUses(string? folder, string named)
    {
        var log = new Fletch.Engine.Diagnostics.Log();
        // The null row must go round Path.Combine, which throws on null; the settings then get no
        // file path.
        var settings = new Fletch.Engine.Storage.StoredSettings(folder == null ? null : Path.Combine(folder, "settings.json"), log);
        using var scene = new Scene(log, settings);
        Fletch.Game.Economy.MainPanel hud;
        using (scene.Batch()) hud = Fletch.Game.Hud.HudBuilder.Build(scene);

        string text = hud.privacyPage!.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text;

        Assert.Contains("in its data folder " + named + ":", text);
    }

    [Fact]
    public void ThePages_ReplaceEachOther_AndTheDialogReopensAtItsCard()
    {
        using RealGame g = OpenSettings();
        g.Click("PrivacyBtn");
        g.Click("ClosePrivacyBtn");
        g.Click("TermsBtn");
        Assert.True(g.Element("TermsPage").ActiveInHierarchy);
        // Called while the terms page is still open, to show that opening one page closes the
        // other.
        g.Hud.ClickPrivacyPolicy();
        Assert.True(g.Element("PrivacyPage").ActiveInHierarchy);
        Assert.False(g.Hud.termsPage!.ActiveSelf);

        // The dialog is closed with the privacy page still open, so the checks after reopening
        // prove that the page does not come back with it.
        g.Hud.ClickCloseSetting();
        g.Frames(40);
        g.Click("SettingBtn");

        Assert.False(g.Hud.privacyPage!.ActiveSelf);
        Assert.False(g.Hud.termsPage!.ActiveSelf);
    }
}
