/*
 * Drives GameManager with pointer frames through the start of an attempt: the first press starts
 * the level and the first release hands control to the hand, the pool and the paint. Make builds a
 * small scene by hand and runs one frame, after which the flow is armed and waits for a touch.
 * Pointer then plays one frame at a time, and the tests read the flow's flags, the panels'
 * visibility and the number of handlers in each action.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Core;

using Scene = Fletch.Engine.Scene.Scene;

public class GameManagerTests
{
    private sealed record Game(Scene Scene, GameManager Flow, LevelController Levels, MainPanel Hud, Button Button);

    private static Game Make()
    {
        var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(1080, 1920);
        GameManager flow;
        LevelController levels;
        MainPanel hud;
        Button button;
        // The batch holds back the components' start-up until it closes, so isTest and the panel
        // fields are set before a component reads them.
        using (scene.Batch())
        {
            flow = scene.CreateObject("GameManager").AddComponent<GameManager>();
            levels = scene.CreateObject("LevelController").AddComponent<LevelController>();
            // No layouts are registered in this scene, so the controller must not try to load one.
            levels.isTest = true;
            scene.CreateObject("Enemys").AddComponent<EnemysManager>();
            scene.CreateObject("Hand").AddComponent<HandController>();
            scene.CreateObject("Pool").AddComponent<PoolController>();
            scene.CreateObject("MsPaint").AddComponent<MsPaint>();
            Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            hud = scene.CreateObject("MainPanel", canvas.Transform).AddComponent<MainPanel>();
            hud.drawPanel = scene.CreateObject("drawPanel", hud.Transform);
            hud.guidePanel = scene.CreateObject("guidePanel", hud.Transform);
            hud.TapToStart = scene.CreateObject("TapToStart", hud.Transform);
            RectTransform rect = scene.CreateObject("Btn", canvas.Transform).AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(200, 100));
            rect.GameObject.AddComponent<Image>();
            button = rect.GameObject.AddComponent<Button>();
        }
        // Both panels start hidden, so a test that finds them active knows the flow showed them.
        hud.drawPanel.SetActive(false);
        hud.guidePanel.SetActive(false);
        scene.RunFrame(1f / 60f); // the HUD's first frame runs InitMainUI, which arms the flow
        return new Game(scene, flow, levels, hud, button);
    }

    private static void Pointer(Scene scene, bool held, Vector2 at)
    {
        // The new input frame must open before the pointer is set, so that a change of held is
        // seen as a press or release in the frame run next.
        scene.Input.BeginFrame();
        scene.Input.SetPointer(held, at);
        scene.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Near the middle of the 1080 by 1920 screen, clear of the button anchored at a tenth of the
    /// height.
    /// </summary>
    private static readonly Vector2 Field = new(540, 1000);

    [Fact]
    public void TheFirstTouchStartsTheLevel_AndTheFirstReleaseSwitchesOnPlay_OncePerAttempt()
    {
        Game g = Make();
        Assert.False(g.Flow.isGameStart);
        Assert.Single(g.Flow.action!.GetInvocationList());

        Pointer(g.Scene, true, Field);
        Assert.True(g.Flow.isGameStart);
        Assert.Null(g.Flow.action); // ShowEnemy was raised with stage 1, then dropped
        Assert.True(g.Hud.drawPanel!.ActiveSelf);
        Assert.True(g.Hud.guidePanel!.ActiveSelf);
        Assert.False(g.Hud.TapToStart!.ActiveSelf);

        Pointer(g.Scene, false, Field);
        Assert.True(g.Flow.isAddAction);
        // A second press and release in the same attempt must not subscribe again, so each list
        // below still holds one handler.
        Pointer(g.Scene, true, Field);
        Pointer(g.Scene, false, Field);
        Assert.Single(HandController.Instance!.action!.GetInvocationList());
        Assert.Single(PoolController.Instance!.action!.GetInvocationList());
        Assert.Single(MsPaint.Instance!.action!.GetInvocationList());
        Assert.False(g.Hud.guidePanel.ActiveSelf); // the second press hid the hint and it stays hidden
    }

    [Fact]
    public void TouchesWhileAControlIsSelected_NeitherStartNorSwitchOnPlay()
    {
        Game g = Make();
        Vector2 onButton = g.Button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Pointer(g.Scene, true, onButton);
        Pointer(g.Scene, false, onButton);
        Assert.False(g.Flow.isGameStart);
        Assert.False(g.Flow.isAddAction);
        Assert.True(g.Hud.TapToStart!.ActiveSelf);
    }

    [Fact]
    public void TheHintShowsOnlyOnLevel1_AndInitGameArmsTheRosterAgainEachTime()
    {
        Game g = Make();
        // Make's first frame has already armed the roster once. InitGame adds to the action
        // without clearing it, and the same roster is still alive, so two entries are expected.
        g.Levels.levelNum = 3; // loads layout 1 again, but it is not the first level
        g.Flow.InitGame();
        Assert.Equal(2, g.Flow.action!.GetInvocationList().Length);
        Pointer(g.Scene, true, Field);
        Assert.False(g.Hud.guidePanel!.ActiveSelf);
        Assert.True(g.Hud.drawPanel!.ActiveSelf);
    }
}
