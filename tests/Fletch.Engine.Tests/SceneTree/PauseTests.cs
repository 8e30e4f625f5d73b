/*
 * Checks what a paused scene holds back and what it keeps running. Ordinary components, routines,
 * tweens and scaled time stop, while a component marked RunsWhilePaused, unscaled time and button
 * clicks go on. Make builds a scene already in motion, and the tests compare counters taken before
 * a pause with those after it. The pointer tests step frames through the Pointer helper, so that
 * every frame has a pointer state of its own.
 */
using System.Collections;
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;

public class PauseTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Counts the hooks the scene calls on it, so a test can tell from differences which phases
    /// ran. It is left unsealed because MenuCounter derives from it.
    /// </summary>
    internal class Counter : Component
    {
        public int Updates, FixedUpdates, LateUpdates, Starts, RoutineSteps;
        public int PointerDowns, PointerUps;
        protected internal override void Start() => Starts++;
        protected internal override void Update()
        {
            Updates++;
            // The edges are read inside Update, so the totals hold what this component saw on
            // frames it ran, not what the input went through meanwhile.
            if (Input.PointerDown) PointerDowns++;
            if (Input.PointerUp) PointerUps++;
        }
        protected internal override void FixedUpdate() => FixedUpdates++;
        protected internal override void LateUpdate() => LateUpdates++;

        /// <summary>
        /// Counts before it yields, so each resumption adds exactly one. It never ends by itself,
        /// which keeps it alive across a pause.
        /// </summary>
        public IEnumerator Steps()
        {
            while (true)
            {
                RoutineSteps++;
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// Differs from Counter by the attribute alone, so any difference in counts during a pause
    /// comes from that.
    /// </summary>
    [RunsWhilePaused]
    internal sealed class MenuCounter : Counter;

    /// <summary>
    /// Six frames are about 0.1 s of a one-second tween, so the movement is still under way when a
    /// test pauses the scene.
    /// </summary>
    private static (Scene Scene, Counter Game, Counter Menu, GameObject Moved) Make()
    {
        var scene = new Scene();
        Counter game = scene.CreateObject("game").AddComponent<Counter>();
        Counter menu = scene.CreateObject("menu").AddComponent<MenuCounter>();
        GameObject moved = scene.CreateObject("moved");
        scene.RunFrame(Frame);
        game.StartRoutine(game.Steps());
        moved.Transform.DoMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        scene.RunFrames(6, Frame);
        return (scene, game, menu, moved);
    }

    [Fact]
    public void APausedScene_StepsNothingButTheMenu_AndNoGameTimePasses_WhileItsUnscaledTimeGoesOn()
    {
        (Scene scene, Counter game, Counter menu, GameObject moved) = Make();
        // A scale other than 1 shows whether pausing or resuming overwrites the game's own time
        // scale.
        scene.Clock.TimeScale = 0.3f;
        scene.RunFrames(3, Frame);
        // The tuple copies values, so later frames cannot change it. Menu needs an explicit name:
        // two elements with the inferred name Updates would leave both without it.
        var before = (game.Updates, game.FixedUpdates, game.LateUpdates, game.RoutineSteps, Menu: menu.Updates,
            scene.Clock.Time, scene.Clock.FixedStepCount, scene.Clock.UnscaledTime, moved.Transform.Position);

        scene.Paused = true;
        // An ordinary component made during the pause must wait: its Start is counted 0 times over
        // the 120 paused frames and once on the first frame back.
        Counter late = scene.CreateObject("made while paused").AddComponent<Counter>();
        scene.RunFrames(120, Frame);

        Assert.Equal((before.Updates, before.FixedUpdates, before.LateUpdates, before.RoutineSteps),
            (game.Updates, game.FixedUpdates, game.LateUpdates, game.RoutineSteps));
        Assert.Equal(before.Menu + 120, menu.Updates);
        Assert.Equal(0, late.Starts);
        Assert.Equal(before.Time, scene.Clock.Time);
        Assert.Equal(0f, scene.Clock.DeltaTime);
        Assert.Equal(before.FixedStepCount, scene.Clock.FixedStepCount);
        // 120 frames of 1/60 s make 2 s; the four decimals absorb float rounding.
        Assert.Equal(before.UnscaledTime + 2.0, scene.Clock.UnscaledTime, 4);
        Assert.Equal(before.Position, moved.Transform.Position);
        Assert.Equal(0.3f, scene.Clock.TimeScale); // the slow motion's, not the pause's

        scene.Paused = false;
        scene.RunFrame(Frame);

        Assert.Equal(before.Updates + 1, game.Updates);
        Assert.Equal(1, late.Starts);
        Assert.Equal(before.RoutineSteps + 1, game.RoutineSteps);
        // One frame back adds 1/60 × 0.3 = 0.005 s, so neither the two paused seconds nor a
        // full-speed frame gets in.
        Assert.Equal(before.Time + Frame * 0.3f, scene.Clock.Time, 5);
        Assert.True(moved.Transform.Position.X > before.Position.X, "the tween carries on where it stopped");
    }

    [Fact]
    public void APausedScene_StillClicksButtons()
    {
        using var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(1080f, 1920f);
        Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        GameObject go = scene.CreateObject("Resume", canvas.Transform);
        // Half of 1080 by 1920 is (540, 960), the point pressed and released below.
        RectTransform.Of(go).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 120f));
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().OnClick += () => clicks++;
        scene.RunFrame(Frame);
        scene.Paused = true;

        // Press and release go on separate frames, both of them paused, and together must make one
        // click.
        Pointer(scene, true, new Vector2(540f, 960f));
        Pointer(scene, false, new Vector2(540f, 960f));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The expected edges come from comparing the pointer the game last saw with the one on its
    /// first frame back. Held then released gives one up; equal states give nothing, although the
    /// pointer toggled during the pause.
    /// </summary>
    [Theory]
    // held when the game paused, held when it carries on: what the game sees on its first frame back
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    public void APressOrReleaseThatCameWhilePaused_ReachesTheGameOnItsFirstFrameBack(bool heldAtPause, bool heldAtResume, bool down, bool up)
    {
        (Scene scene, Counter game, _, _) = Make();
        var at = new Vector2(100f, 100f);
        Pointer(scene, heldAtPause, at);
        // Taken after the frame above, because with heldAtPause true that frame already counts a
        // press.
        int downs = game.PointerDowns, ups = game.PointerUps;
        scene.Paused = true;
        Pointer(scene, !heldAtPause, at);
        Pointer(scene, heldAtPause, at);
        Pointer(scene, heldAtResume, at);
        // Repeating the state means the last paused frame and the first frame back are alike, so a
        // plain frame-to-frame comparison would find no edge there.
        Pointer(scene, heldAtResume, at);
        scene.Paused = false;

        Pointer(scene, heldAtResume, at);
        Assert.Equal((down ? 1 : 0, up ? 1 : 0), (game.PointerDowns - downs, game.PointerUps - ups));
        // A second frame with the same state must add nothing: the edge is delivered once.
        Pointer(scene, heldAtResume, at);
        Assert.Equal((down ? 1 : 0, up ? 1 : 0), (game.PointerDowns - downs, game.PointerUps - ups));
    }

    [Fact]
    public void PausedAgain_BeforeTheGameRanAFrame_StillComparesWithThePointerItSawBeforeTheFirstPause()
    {
        (Scene scene, Counter game, _, _) = Make();
        var at = new Vector2(100f, 100f);
        Pointer(scene, true, at);
        scene.Paused = true;
        Pointer(scene, false, at);
        scene.Paused = false;
        // The game last saw the pointer held. Were the released state taken as the new reference
        // here, the release would be lost on the first frame back.
        scene.Paused = true; // resumed and paused again within one paused frame
        Pointer(scene, false, at);
        int ups = game.PointerUps;
        scene.Paused = false;

        Pointer(scene, false, at);

        Assert.Equal(ups + 1, game.PointerUps);
    }

    /// <summary>
    /// Runs one whole frame with one pointer state, set between BeginFrame and RunFrame. Calling it
    /// again with the same held value gives a frame without an edge.
    /// </summary>
    private static void Pointer(Scene scene, bool held, Vector2 at)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(held, at);
        scene.RunFrame(Frame);
    }
}
