using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Tests.Content;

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
        RealGame g = OpenSettings();

        g.Click(button);

        GameObject shown = g.Element(page);
        Assert.True(shown.ActiveInHierarchy);
        Label text = shown.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        Assert.Contains(says, text.Text);
        Rect screen = new(0f, 0f, g.Scene.Input.ScreenSize.X, g.Scene.Input.ScreenSize.Y);
        Rect closeRect = g.Element(close).GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(screen.Contains(closeRect.Min) && screen.Contains(closeRect.Max), $"the close button {closeRect} is on screen");

        g.Click(close);

        Assert.False(shown.ActiveInHierarchy);
        Assert.True(g.Hud.SettingPanel!.ActiveSelf); // back at the dialog
        Assert.False(g.Scene.FindObjectOfType<Fletch.Game.Core.GameManager>()!.isGameStart); // no tap reached the game
        Assert.Equal("", g.Errors);
    }

    [Fact]
    public void ThePages_ReplaceEachOther_AndTheDialogReopensAtItsCard()
    {
        RealGame g = OpenSettings();
        g.Click("PrivacyBtn");
        g.Click("ClosePrivacyBtn");
        g.Click("TermsBtn");
        Assert.True(g.Element("TermsPage").ActiveInHierarchy);
        g.Hud.ClickPrivacyPolicy();
        Assert.True(g.Element("PrivacyPage").ActiveInHierarchy);
        Assert.False(g.Hud.termsPage!.ActiveSelf);

        g.Hud.ClickCloseSetting();
        g.Frames(40);
        g.Click("SettingBtn");

        Assert.False(g.Hud.privacyPage!.ActiveSelf);
        Assert.False(g.Hud.termsPage!.ActiveSelf);
    }
}
