/*
 * Checks what ends, holds or restarts tweens, sequences and delayed calls: their own handles,
 * their target, their id, a scene-wide kill, or the destruction of their target. Each test builds
 * a scene, starts tweens on a float box or a transform, runs a counted number of frames and
 * compares values, callback counts and active counts. Tweens advance only when their scene runs
 * frames, so the expected numbers follow from 60 frames to a second.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

public class KillAndControlTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByHandle_StopsWhereItIs_OrCompletesWithItsCallback(bool complete)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completions = 0, updates = 0;
        Tween tween = scene.Tweens.To(box.Get, box.Set, 8f, 0.5f).OnComplete(() => completions++).OnUpdate(() => updates++);
        scene.RunFrames(10, Frame);
        float before = box.Value;

        tween.Kill(complete);
        scene.RunFrames(30, Frame);

        Assert.Equal(complete ? 8f : before, box.Value);
        Assert.Equal(complete ? 1 : 0, completions);
        // Ten frames give ten updates in both cases: completing through a kill writes the end
        // value and raises the completion callback, but no extra update.
        Assert.Equal(10, updates);
        Assert.False(tween.IsActive);
        // A plain kill leaves the tween inactive yet not complete, which lets callers tell the two
        // endings apart.
        Assert.Equal(complete, tween.IsComplete);
    }

    [Fact]
    public void KillBeforeTheFirstStep_WithComplete_ReadsTheStartAndEnds()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject(position: new Vector3(1f, 0f, 0f));
        // The relative move adds 2 per loop and the incremental loops stack, so from x = 1 the end
        // is 1 + 2 * 2 = 5.
        Tween tween = t.DoMoveX(2f, 1f).SetRelative().SetLoops(2, LoopType.Incremental);

        // No frame has run, so completing has to read the start position itself before it can work
        // out the end.
        tween.Complete();

        Assert.Equal(5f, t.Position.X);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void KilledHandle_StaysSafeToCall_AndDoesNothing()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completions = 0;
        Tween tween = scene.Tweens.To(box.Get, box.Set, 8f, 0.5f).OnComplete(() => completions++);
        scene.RunFrames(5, Frame);
        tween.Kill();
        float stoppedAt = box.Value;

        tween.Play();
        tween.Restart();
        tween.Pause();
        tween.Complete();
        tween.Kill(complete: true);
        // Setters on a dead handle must neither throw nor register the id, which the lookup of "x"
        // below confirms.
        tween.SetEase(Ease.Linear).SetLoops(3).SetDelay(1f).SetId("x");
        scene.RunFrames(60, Frame);

        Assert.Equal(stoppedAt, box.Value);
        Assert.Equal(0, completions);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.False(scene.Tweens.IsTweening("x"));
    }

    [Fact]
    public void PauseAndPlay_HoldTheTweenAndResumeIt()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completedOnFrame = -1;
        Tween tween = scene.Tweens.To(box.Get, box.Set, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completedOnFrame = scene.Clock.FrameCount);
        scene.RunFrames(15, Frame);

        tween.Pause();
        scene.RunFrames(45, Frame);
        Assert.Equal(0.5f, box.Value, 1e-4f);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        // Elapsed stays at 15 frames, or 0.25 seconds, although the scene ran 45 more.
        Assert.Equal(0.25f, tween.Elapsed, 1e-4f);

        tween.Play();
        scene.RunFrames(15, Frame);
        // 15 frames played, 45 paused and 15 played make 75, so paused frames are not caught up
        // afterwards.
        Assert.Equal(75, completedOnFrame);
    }

    [Fact]
    public void PausedBeforeItsFirstStep_ReadsItsStartWhenPlayed()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        Tween tween = scene.Tweens.To(box.Get, box.Set, 10f, 0.5f).SetRelative();
        tween.Pause();
        scene.RunFrames(10, Frame);
        // This changes the value after creation and pause but before the first step. The relative
        // end is then 5 + 10 = 15; a start read any earlier would give 10.
        box.Value = 5f;

        tween.Play();
        scene.RunFrames(30, Frame);

        Assert.Equal(15f, box.Value);
    }

    [Fact]
    public void Restart_GoesBackToTheFirstStartAtOnce_AndPlaysAgain()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject(position: new Vector3(2f, 0f, 0f));
        int completions = 0;
        Tween tween = t.DoMoveX(6f, 0.5f).OnComplete(() => completions++);
        scene.RunFrames(20, Frame);
        // An outside move to 50 shows that restarting uses the start remembered from the first
        // run, not the current position.
        t.Position = new Vector3(50f, 0f, 0f);

        tween.Restart();
        // The start value is written during the call itself, before another frame runs.
        Assert.Equal(2f, t.Position.X);
        // The full 0.5 seconds count again from zero: 29 frames are one short of the end, and the
        // 20 played earlier don't help.
        scene.RunFrames(29, Frame);
        Assert.Equal(0, completions);
        scene.RunFrame(Frame);

        Assert.Equal(1, completions);
        Assert.Equal(6f, t.Position.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByTarget_EndsEveryTweenOfThatTarget_Only(bool complete)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform a = scene.NewObject("a");
        Transform b = scene.NewObject("b");
        int completions = 0;
        a.DoMove(new Vector3(1f, 2f, 3f), 1f).OnComplete(() => completions++);
        a.DoScale(3f, 1f).OnComplete(() => completions++);
        // The sequence has no target of its own here, so setting one is what lets the kill by
        // target find it.
        Sequence owned = scene.Tweens.Sequence().AppendInterval(1f).SetTarget(a).OnComplete(() => completions++);
        Tween other = b.DoMoveX(5f, 1f);
        scene.RunFrames(10, Frame);

        Assert.True(scene.Tweens.IsTweening(a));
        int killed = a.DoKill(complete);

        // The move, the scale and the sequence count as one each.
        Assert.Equal(3, killed);
        Assert.Equal(complete ? 3 : 0, completions);
        // After 10 of 60 frames the move is far from its end, so the position matches only if the
        // kill completed it.
        Assert.Equal(complete, a.Position == new Vector3(1f, 2f, 3f));
        Assert.False(owned.IsActive);
        Assert.False(scene.Tweens.IsTweening(a));
        Assert.True(other.IsActive);
        Assert.Equal(1, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void KillById_EndsEveryTweenWithThatId_ComparedByValue()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        scene.Tweens.To(box.Get, box.Set, 1f, 1f).SetId("TimeRecover");
        // Each call boxes its own 7, so these ids match only when compared by value.
        scene.Tweens.To(box.Get, box.Set, 1f, 1f).SetId(7);
        scene.Tweens.To(box.Get, box.Set, 1f, 1f).SetId(7);
        scene.Tweens.DelayedCall(1f, () => { }).SetId(7);
        Tween other = scene.Tweens.To(box.Get, box.Set, 1f, 1f).SetId(8);
        scene.RunFrame(Frame);

        Assert.True(scene.Tweens.IsTweening(7));
        Assert.Equal(3, scene.Tweens.KillById(7));
        // Building a new string gives a different object with the same text, which a comparison by
        // reference would miss.
        Assert.Equal(1, scene.Tweens.KillById(new string("TimeRecover".ToCharArray())));
        Assert.Equal(0, scene.Tweens.KillById(7));

        Assert.False(scene.Tweens.IsTweening(7));
        Assert.True(other.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillAll_EndsTweensSequencesAndPendingDelayedCalls(bool complete)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int delayedCalls = 0, completions = 0;
        scene.Tweens.DelayedCall(0.5f, () => delayedCalls++);
        t.DoMove(new Vector3(3f, 0f, 0f), 1f).OnComplete(() => completions++);
        scene.Tweens.Sequence().Append(t.DoScale(2f, 1f)).OnComplete(() => completions++);
        // An endless tween has no last loop to reach, yet a completing kill must still end it and
        // count it.
        scene.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1);
        scene.RunFrames(10, Frame);

        // The four are the delayed call, the move, the sequence and the endless tween. The scale
        // belongs to its sequence and isn't counted separately.
        Assert.Equal(4, scene.Tweens.KillAll(complete));
        // Two more seconds outlast every finite duration above, so a leftover callback would show
        // up in the counts.
        scene.RunFrames(120, Frame);

        Assert.Equal(complete ? 1 : 0, delayedCalls);
        Assert.Equal(complete ? 2 : 0, completions);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.Equal(0, scene.Tweens.KillAll());
    }

    [Fact]
    public void KillAllFromACallback_AlsoStopsTweensLaterInTheSameFrame()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        // Created first, the delayed call steps before the tween in each frame. Its 0.1 seconds
        // end in frame 6, so the tween has written only in frames 1 to 5.
        scene.Tweens.DelayedCall(0.1f, () => scene.Tweens.KillAll());
        scene.Tweens.To(box.Get, box.Set, 1f, 1f);
        scene.RunFrames(6, Frame);
        int writes = box.Writes;

        scene.RunFrames(10, Frame);

        Assert.Equal(5, writes);   // the kill in frame 6 came before this tween's step in that frame
        Assert.Equal(5, box.Writes);
    }

    /// <summary>
    /// The wait is in game time: 0.5 seconds take 30 frames at full speed and 60 at half speed. A
    /// zero delay still waits for frame 1 instead of running inside the call that creates it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(0f, 1f, 1)]
    [InlineData(1f / 60f, 1f, 1)]
    public void DelayedCall_RunsOnceAfterItsGameTime(float seconds, float timeScale, int expectedFrame)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        scene.Clock.TimeScale = timeScale;
        var frames = new List<int>();
        Tween call = scene.Tweens.DelayedCall(seconds, () => frames.Add(scene.Clock.FrameCount));

        scene.RunFrames(100, Frame);

        // Comparing the whole list checks both the frame and that the call ran just once in 100
        // frames.
        Assert.Equal(new[] { expectedFrame }, frames);
        Assert.Null(call.Target);
        Assert.True(call.IsComplete);
    }

    [Fact]
    public void DelayedCall_WithItsOwnerAsTarget_IsDroppedWhenTheOwnerIsDestroyed()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var owner = scene.CreateObject("owner").AddComponent<Probe>();
        bool called = false;
        scene.Tweens.DelayedCall(0.5f, () => called = true).SetTarget(owner);
        scene.RunFrames(10, Frame);

        // Destroying the game object takes its component with it, and the call aimed at that
        // component is dropped without running, even though its time passes below.
        scene.Destroy(owner.GameObject);
        scene.RunFrames(60, Frame);

        Assert.False(called);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void TwoScenes_ShareNoTweens()
    {
        var first = new global::Fletch.Engine.Scene.Scene();
        var second = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        first.Tweens.To(box.Get, box.Set, 1f, 0.5f);

        // Running the second scene must not advance a tween that belongs to the first, even for
        // longer than its duration.
        second.RunFrames(60, Frame);
        Assert.Equal(0, box.Writes);
        Assert.Equal(0, second.Tweens.KillAll());
        // The tween still needs its own full 30 frames, which shows that the other scene's frames
        // and kill left it untouched.
        first.RunFrames(30, Frame);
        Assert.Equal(1f, box.Value);
    }
}
