/*
 * Plays the real game with key presses and clicks to check the pause menu and the Space and Enter
 * shortcuts. Tests begin either at the ready screen, from RealGame.Start, or in a running level,
 * from Playing, and compare the scene's state before and after an input. Runners and Flow look
 * their objects up in the scene on each call. Stroke draws with the pointer frame by frame, for
 * the test that needs a volley.
 */
using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.UI;

/// <summary>The pause menu on Esc and P, and Space or Enter pressing the button a player would press next.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// The array holds copies, as Vector3 is a struct, so one taken at the pause stays fixed while
    /// the runners move on. Comparing two of them relies on the lookup giving the runners in the
    /// same order.
    /// </summary>
    private static Vector3[] Runners(RealGame g) =>
        g.Scene.FindObjectsOfType<EnemyController>().Select(e => e.Character!.Position).ToArray();

    private static GameManager Flow(RealGame g) => g.Scene.FindObjectOfType<GameManager>()!;

    /// <summary>
    /// Asserts its own precondition, so a game that did not start fails here and not in some later
    /// check of the test.
    /// </summary>
    private static RealGame Playing()
    {
        RealGame g = RealGame.Start();
        g.Touch();
        g.Frames(60);
        Assert.True(Flow(g).isGameStart);
        return g;
    }

    /// <summary>How the test carries on: a key, or a click on RESUME.</summary>
    public static TheoryData<Key, string> PauseAndResume => new()
    {
        { Key.Escape, "Escape" }, { Key.Escape, "P" }, { Key.Escape, "Space" }, { Key.Escape, "Enter" },
        { Key.Escape, "ResumeBtn" }, { Key.P, "Escape" }, { Key.P, "P" }, { Key.P, "ResumeBtn" },
    };

    [Theory]
    [MemberData(nameof(PauseAndResume))]
    public void EscOrP_PausesTheGameUnderTheMenu_AndItCarriesOnWhereItStopped(Key pause, string resume)
    {
        using RealGame g = Playing();
        GameObject menu = g.Element("pausePanel");
        Assert.False(menu.ActiveSelf);
        // A speed other than 1 shows that pausing stops the clock without touching TimeScale: 0.5
        // must still be there 120 frames later. A pause that wrote 0, or reset the speed to 1,
        // would fail.
        g.Scene.Clock.TimeScale = 0.5f;

        g.Press(pause);
        Vector3[] at = Runners(g);
        float gameTime = g.Scene.Clock.Time;
        g.Frames(120);

        Assert.True(g.Scene.Paused);
        Assert.True(menu.ActiveInHierarchy);
        Assert.Equal(at, Runners(g));
        Assert.Equal(gameTime, g.Scene.Clock.Time);
        Assert.Equal(0.5f, g.Scene.Clock.TimeScale);

        // ResumeBtn is the one value that names a button. The others must be spelled as members of
        // Key, since Enum.Parse throws on an unknown name.
        if (resume == "ResumeBtn") g.Click(resume);
        else g.Press(Enum.Parse<Key>(resume));
        g.Frames(30);

        Assert.False(g.Scene.Paused);
        Assert.False(menu.ActiveSelf);
        Assert.NotEqual(at, Runners(g));
        Assert.True(g.Scene.Clock.Time > gameTime);
        Assert.Equal("", g.Errors);
    }

    [Fact]
    public void TheMenu_ComesOverTheSettingsDialog_AndLeavesItAsItIs()
    {
        using RealGame g = RealGame.Start();
        g.Click("SettingBtn");
        g.Frames(30);
        GameObject dialog = g.Hud.SettingPanel!;
        // Compared both under the menu and after it has closed, so a dialog that stays active but
        // changes its scale is caught as well.
        Vector3 scale = dialog.Transform.LocalScale;

        g.Press(Key.Escape);
        g.Touch(); // on the menu's backdrop: neither the dialog nor the game takes it
        g.Click("SoundBtn"); // under the menu
        g.Frames(10);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(scale, dialog.Transform.LocalScale);
        Assert.False(Flow(g).isGameStart);

        // This second Escape is for the menu alone; the dialog beneath must outlast it.
        g.Press(Key.Escape);
        g.Frames(30);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(scale, dialog.Transform.LocalScale);
        Assert.False(Flow(g).isGameStart);
        // The default of 1 lets the check pass when nothing was stored, so it fails only if the
        // click stored another value.
        Assert.Equal(1, g.Scene.Settings.GetInt(SettingKeys.Sound, 1)); // the sound switch was not pressed
        Assert.Equal("", g.Errors);
    }

    [Fact]
    public void Quit_EndsTheRun()
    {
        using RealGame g = Playing();
        g.Press(Key.Escape);

        g.Click("QuitBtn");

        Assert.True(g.Scene.GetSystem<HostServices>().StopRequested);
        Assert.False(g.Scene.GetSystem<HostServices>().QuitOnEscape);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceOrEnter_OnTheReadyScreen_StartsTheLevel_AndTheFirstStrokeFlies(Key key)
    {
        using RealGame g = RealGame.Start();

        g.Press(key);

        Assert.True(Flow(g).isGameStart);
        Assert.True(Flow(g).isAddAction);
        Assert.False(g.Hud.TapToStart!.ActiveSelf);
        PoolController pool = g.Scene.FindObjectOfType<PoolController>()!;
        // The stroke follows the key press with no tap between, so the volley proves that a start
        // by key leaves shooting ready.
        Stroke(g);
        Assert.True(g.Scene.RunUntil(() => pool.isShoot, 60, GameKit.Dt), "the first stroke's volley flies");
        Assert.Equal("", g.Errors);
    }

    [Fact]
    public void SpaceOrEnter_DoNothing_DuringPlayOrWhileTheSettingsDialogIsUp()
    {
        using RealGame g = RealGame.Start();
        g.Click("SettingBtn");
        g.Frames(30);
        g.Press(Key.Space);
        g.Press(Key.Enter);
        g.Frames(5);
        Assert.False(Flow(g).isGameStart);
        Assert.True(g.Hud.SettingPanel!.ActiveSelf);

        using RealGame playing = Playing();
        // Space in the middle of a level must act as neither Next nor Retry: the level number
        // stays, and Assert.False over the "or" requires both result panels to be hidden.
        int level = playing.Levels.levelNum;
        playing.Press(Key.Space);
        playing.Frames(5);
        Assert.Equal(level, playing.Levels.levelNum);
        Assert.False(playing.Hud.winPanel!.ActiveSelf || playing.Hud.failedPanel!.ActiveSelf);
        Assert.Equal("", playing.Errors);
    }

    [Theory]
    [InlineData("DebugWin", Key.Space, 2)]
    [InlineData("DebugWin", Key.Enter, 2)]
    [InlineData("DebugFailed", Key.Space, 1)]
    [InlineData("DebugFailed", Key.Enter, 1)]
    public void SpaceOrEnter_PressesNextOrRetry(string show, Key key, int levelAfter)
    {
        using RealGame g = RealGame.Start(debugUi: true);
        // The debug button brings the panel up directly, so no level has to be won or lost first.
        // Next then leads to level 2, while Retry stays at 1.
        g.Click(show);
        g.Frames(10);
        GameObject panel = show == "DebugWin" ? g.Hud.winPanel! : g.Hud.failedPanel!;
        Assert.True(panel.ActiveInHierarchy);
        int clicks = 0;
        // Subscribed after the click on the debug button, so that click is not counted and the 1
        // below is the key's own.
        g.Scene.GetSystem<EventSystem>().ButtonClicked += _ => clicks++;

        g.Press(key);

        Assert.False(panel.ActiveSelf);
        Assert.Equal(levelAfter, g.Levels.levelNum);
        Assert.True(g.Hud.TapToStart!.ActiveInHierarchy); // the HUD is reset for the next attempt
        Assert.Equal(1, clicks); // it sounds as a click does
        Assert.Equal("", g.Errors);
    }

    // Across the drawing band, a press, moves and a release, one frame each.
    private static void Stroke(RealGame g)
    {
        Vector2 size = g.Scene.Input.ScreenSize;
        // Nine held frames go from 0.2 to 0.8 of the width (0.2 + 8 * 0.075) at half height. The
        // release comes at the last point, so it adds no movement.
        for (int i = 0; i <= 8; i++) PointerFrame(g, true, new Vector2(size.X * (0.2f + i * 0.075f), size.Y * 0.5f));
        PointerFrame(g, false, new Vector2(size.X * 0.8f, size.Y * 0.5f));
    }

    private static void PointerFrame(RealGame g, bool held, Vector2 at) => UiTestKit.PointerFrame(g.Scene, held, at);
}
