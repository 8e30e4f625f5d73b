/*
 * Checks the win and failed panels: the pulse of the button on each, and what a tap on it does to
 * the level, the stored number and the HUD. Both tests run once per panel on a ResultFixture,
 * where Show opens the wanted panel and returns its button first, then the other panel's. The
 * pulse is sampled by counting frames.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using static Fletch.Game.Tests.UI.UiTestKit;

namespace Fletch.Game.Tests.UI;

public class ResultPanelTests
{
    private static (GameObject Button, GameObject Other) Show(ResultFixture g, bool win)
    {
        if (win) g.Hud.Win();
        else g.Hud.Failed();
        return win ? (g.NextBtn, g.RetryBtn) : (g.RetryBtn, g.NextBtn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePulse_IsUniformYoyoOfTheXScale_MadeOnTheFirstShowingOnly(bool win)
    {
        ResultFixture g = ResultFixture.Make();
        Assert.False(g.Win.GameObject.ActiveSelf);
        (GameObject button, GameObject other) = Show(g, win);
        Vector3 start = ResultFixture.ButtonScale;
        // One number serves all three axes, 0.8 * 1.1 = 0.88, so the pulse ends uniform whatever y
        // and z it started from.
        const float peak = 0.8f * 1.1f;

        // The way up takes 48 frames and the way down 48 more. At frame 24 the time is 0.5, and 1
        // - (1 - 0.5)^2 = 0.75 is the Lerp factor.
        g.Scene.RunFrames(24); // half way up: OutQuad gives 3/4 of the change
        AssertNear(Vector3.Lerp(start, new Vector3(peak), 0.75f), button.Transform.LocalScale);
        g.Scene.RunFrames(24);
        AssertNear(new Vector3(peak), button.Transform.LocalScale);
        g.Scene.RunFrames(48); // and back down to the scale it had
        AssertNear(start, button.Transform.LocalScale);
        Assert.False(g.Scene.Tweens.IsTweening(other.Transform)); // a panel never shown makes no pulse

        // Goes 30 frames into the next cycle, so the tap catches the button in mid-pulse, away
        // from its resting scale.
        g.Scene.RunFrames(30);
        Tap(g.Scene, button);
        Assert.False(button.Transform.Parent!.GameObject.ActiveSelf);
        Vector3 atClick = button.Transform.LocalScale;
        Assert.False(g.Scene.Tweens.IsTweening(button.Transform));

        // The second showing makes no new pulse, so even after 60 frames the scale must equal
        // exactly what the click left.
        Show(g, win);
        g.Scene.RunFrames(60);
        Assert.Equal(atClick, button.Transform.LocalScale);
        Assert.False(g.Scene.Tweens.IsTweening(button.Transform));
    }

    [Theory]
    [InlineData(true, 2, "Layout2")]
    [InlineData(false, 1, "Layout1")]
    public void TheButton_AdvancesOrRestartsTheLevel_ThenResetsTheHud(bool win, int levelAfter, string layoutAfter)
    {
        ResultFixture g = ResultFixture.Make();
        // Taken before the tap, because Levels.Level holds the new layout afterwards.
        GameObject oldLayout = g.Levels.Level!;
        (GameObject button, _) = Show(g, win);
        // Puts the HUD and the flow in their mid-level state, so the checks for a reset below
        // cannot pass on starting values.
        g.Hud.TapToStart!.SetActive(false);
        g.Flow.isGameStart = true;
        g.Scene.RunFrames(10);

        Tap(g.Scene, button);

        Assert.True(oldLayout.IsDestroyed);
        Assert.Equal(layoutAfter, g.Levels.Level!.Name);
        Assert.False(g.Levels.Level.IsDestroyed);
        Assert.Equal(levelAfter, g.Levels.levelNum);
        // Only the next-level button stores a number; retry leaves the store as it was.
        Assert.Equal(win, g.Scene.Settings.HasKey(SettingKeys.LevelNumber));
        if (win) Assert.Equal(2, g.Scene.Settings.GetInt(SettingKeys.LevelNumber));
        Assert.Equal("level " + levelAfter, g.Hud.LevelText!.Text);
        Assert.False(g.Win.GameObject.ActiveSelf);
        Assert.False(g.Failed.GameObject.ActiveSelf);
        Assert.True(g.Hud.TapToStart.ActiveSelf);
        Assert.False(g.Flow.isGameStart);
        Assert.Equal(0, g.Scene.Log.ErrorCount);
    }
}
