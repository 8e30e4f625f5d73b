/*
 * Drives the debug buttons that switch between the main, win and failed screens, using a
 * ready-made result fixture. Each test taps a button by its name under the DebugButtons group,
 * then reads which screens are active and whether the level number moved. Showing a screen must
 * leave the game's progress alone; only the win screen's own next button advances it.
 */
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using static Fletch.Game.Tests.UI.UiTestKit;

namespace Fletch.Game.Tests.UI;

public class TestButtonTests
{
    private static GameObject Debug(ResultFixture g, string name) => g.Canvas.Find("DebugButtons/" + name)!.GameObject;

    [Theory]
    [InlineData("DebugMain", true, false, false)]
    [InlineData("DebugWin", false, true, false)]
    [InlineData("DebugFailed", false, false, true)]
    public void EachDebugButton_ShowsItsScreenAndHidesTheOthers_WithoutTouchingTheGame(string button, bool main, bool win, bool failed)
    {
        ResultFixture g = ResultFixture.Make(debugButtons: true);
        g.Hud.Failed(); // start from another screen than the main HUD alone
        g.Scene.RunFrame(Frame);

        Tap(g.Scene, Debug(g, button));

        Assert.Equal(main, g.Hud.GameObject.ActiveSelf);
        Assert.Equal(win, g.Win.GameObject.ActiveSelf);
        Assert.Equal(failed, g.Failed.GameObject.ActiveSelf);
        Assert.Equal(1, g.Levels.levelNum);
        Assert.False(g.Flow.isGameStart); // the tap went to the button, not to the game
        // No stored level number means the tap did not save progress either, beyond leaving
        // levelNum at 1.
        Assert.False(g.Scene.Settings.HasKey(SettingKeys.LevelNumber));
    }

    [Fact]
    public void AWinShownByDebugButton_PulsesAndAdvancesAsUsual_AndMainAfterAWinDoesNotAdvance()
    {
        ResultFixture g = ResultFixture.Make(debugButtons: true);
        Tap(g.Scene, Debug(g, "DebugWin"));
        g.Scene.RunFrames(10);
        Assert.True(g.Scene.Tweens.IsTweening(g.NextBtn.Transform));
        Tap(g.Scene, Debug(g, "DebugMain"));
        Assert.False(g.Win.GameObject.ActiveSelf);
        Assert.Equal(1, g.Levels.levelNum);

        // The win screen is opened a second time because DebugMain closed the first one. Next then
        // moves the level from 1 to 2, a single step, so the abandoned win left no advance behind.
        Tap(g.Scene, Debug(g, "DebugWin"));
        Tap(g.Scene, g.NextBtn);
        Assert.Equal(2, g.Levels.levelNum);
        Assert.Equal("Layout2", g.Levels.Level!.Name);
        Assert.False(g.Win.GameObject.ActiveSelf);
        Assert.True(g.Hud.GameObject.ActiveSelf); // the reset brings back the HUD the debug button hid
        Assert.Equal("level 2", g.Hud.LevelText!.Text);
        Assert.Equal(0, g.Scene.Log.ErrorCount);
    }

    [Fact]
    public void WithoutTheOption_TheDebugButtonsExistButAreHidden()
    {
        ResultFixture g = ResultFixture.Make(debugButtons: true, debugVisible: false);
        GameObject group = g.Canvas.Find("DebugButtons")!.GameObject;
        Assert.False(group.ActiveSelf);
        Assert.Equal(3, group.Transform.ChildCount);

        // The button is still found by path under its inactive group, but a tap at it must not
        // open the win screen.
        Tap(g.Scene, Debug(g, "DebugWin"));
        Assert.False(g.Win.GameObject.ActiveSelf);
        Assert.True(g.Hud.GameObject.ActiveSelf);
    }
}
