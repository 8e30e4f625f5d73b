/*
 * Checks that the debug win and fail controls and the Q key lead to the right level with the HUD
 * restored. Each row lists steps that run in order from level 1, then the level expected at the
 * end.
 */
using Fletch.Engine.Input;

namespace Fletch.Game.Tests.UI;

/// <summary>The debug controls driven through the game's own scene, before any touch.</summary>
public class DebugPathTests
{
    public static TheoryData<string, string[], int> Paths => new()
    {
        { "win then next", ["DebugWin", "NextBtn"], 2 },
        { "fail then retry", ["DebugFailed", "RetryBtn"], 1 },
        { "Q with the HUD hidden by the win button", ["DebugWin", "Q"], 2 },
        { "Q with the HUD hidden by the fail button", ["DebugFailed", "Q"], 2 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ADebugPath_AdvancesOrRestarts_AndBringsTheHudBackWithTheNewCaption(string path, string[] steps, int level)
    {
        using RealGame g = RealGame.Start(debugUi: true);
        Assert.True(g.Hud.GameObject.ActiveInHierarchy, path);

        foreach (string step in steps)
        {
            // Any step other than "Q" is taken as the name of a control to click.
            if (step == "Q") g.Press(Key.Q);
            else g.Click(step);
        }
        g.Frames(5);

        Assert.Equal("", g.Errors);
        Assert.Equal(level, g.Levels.levelNum);
        Assert.True(g.Hud.GameObject.ActiveInHierarchy);
        Assert.Equal($"level {level}", g.Hud.LevelText!.Text);
        Assert.True(g.Hud.TapToStart!.ActiveInHierarchy);
        Assert.False(g.Hud.winPanel!.ActiveSelf);
        Assert.False(g.Hud.failedPanel!.ActiveSelf);
    }
}
