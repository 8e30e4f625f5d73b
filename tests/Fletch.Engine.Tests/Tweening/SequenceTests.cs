/*
 * Checks the timeline of a sequence: when its items run, what they read as their start, and how
 * loops, pause, restart and kill treat the whole. A test appends, joins or inserts tweens, waits
 * and callbacks, then steps the scene and compares positions and logged callbacks with the times
 * worked out from the item lengths. Items must be added before the sequence starts, and from then
 * on the sequence drives its nested tweens, so the manager counts just the sequence. At 60 frames
 * to the second, an item of 0.5 s takes 30 frames.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// x to 10 (0..0.5), y to 4 joined (0..0.5), a wait (0.5..0.75), a callback (0.75), z to 6 (0.75..1.25),
    /// scale inserted at 0.25 (0.25..0.75).
    /// </summary>
    private static (Sequence seq, Transform t, List<(string what, int frame)> log) Build(global::Fletch.Engine.Scene.Scene scene)
    {
        // One transform serves all the items, which works because each writes a different axis or
        // the scale.
        Transform t = scene.NewObject();
        var log = new List<(string, int)>();
        // Hides the frame length of the same name from the test kit inside this method; here it is
        // the number of the current frame.
        int Frame() => scene.Clock.FrameCount;
        Sequence seq = scene.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add(("x", Frame()))))
            .Join(t.DoMoveY(4f, 0.5f).OnComplete(() => log.Add(("y", Frame()))))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add(("callback", Frame())))
            .Append(t.DoMoveZ(6f, 0.5f).OnComplete(() => log.Add(("z", Frame()))))
            .Insert(0.25f, t.DoScale(2f, 0.5f).OnComplete(() => log.Add(("scale", Frame()))));
        seq.OnComplete(() => log.Add(("sequence", Frame())));
        return (seq, t, log);
    }

    [Fact]
    public void AppendJoinInsertIntervalAndCallback_RunAtTheirTimes()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var (seq, t, log) = Build(scene);
        // 0.5 + 0.25 + 0.5. The joined move and the inserted scale end inside that span, so they
        // add nothing.
        Assert.Equal(1.25f, seq.Duration, 1e-6f);

        // The scale starts at 0.25 s, which is frame 15, so frame 14 is the last one on which it
        // must be untouched.
        scene.RunFrames(14, Frame);
        Assert.Equal(10f * 14f / 30f, t.Position.X, 1e-3f);
        Assert.Equal(Vector3.One, t.LocalScale);   // not reached yet
        scene.RunFrames(91, Frame);

        // The order within a frame counts too: at frame 45 the scale's completion comes before the
        // callback although it was added later, and at frame 75 the last item completes before its
        // sequence.
        Assert.Equal(new (string, int)[] { ("x", 30), ("y", 30), ("scale", 45), ("callback", 45), ("z", 75), ("sequence", 75) }, log);
        Assert.Equal(new Vector3(10f, 4f, 6f), t.Position);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(seq.IsActive);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void NestedTween_ReadsItsStartWhenTheTimelineReachesIt()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        scene.Tweens.Sequence()
            .Append(t.DoMoveX(5f, 0.5f))
            .Append(t.DoMoveX(3f, 0.5f).SetRelative())
            .AppendInterval(0.25f)
            .Append(t.DoMoveY(1f, 0.25f).SetRelative());

        // Frame 40 is inside the second x move, which runs over frames 30 to 60; the y move begins
        // only at frame 75.
        scene.RunFrames(40, Frame);
        t.Position = t.Position with { Y = 10f };   // before the y move is reached
        scene.RunFrames(60, Frame);

        // x is 5 + 3, the relative move counting from the end of the first one. y is 10 + 1, so
        // its start was read when reached and not when the sequence was built.
        Assert.Equal(new Vector3(8f, 11f, 0f), t.Position);
    }

    [Fact]
    public void Restart_ReplaysFromTheStartValuesReadTheFirstTime()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int callbacks = 0;
        Sequence seq = scene.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .Append(t.DoMoveX(5f, 1f).SetRelative().SetEase(Ease.Linear));
        scene.RunFrames(90, Frame);
        Assert.Equal(12.5f, t.Position.X, 1e-3f);
        // A position the replay must ignore: neither move may take 100 as its start.
        t.Position = new Vector3(100f, 0f, 0f);

        seq.Restart();
        // Checked without running a frame, since Restart itself writes the start value.
        Assert.Equal(0f, t.Position.X);   // at once, back to the first start

        scene.RunFrames(90, Frame);
        Assert.Equal(12.5f, t.Position.X, 1e-3f);
        scene.RunFrames(30, Frame);
        Assert.Equal(15f, t.Position.X);   // the relative move kept the start it read first: 10 + 5
        // Once in the first play and once in the replay; Restart makes the callback due again.
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void RestartLoops_ReplayEveryItemEachLoop()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int callbacks = 0, nestedCompletions = 0, completions = 0;
        var samples = new List<float>();
        Sequence seq = scene.Tweens.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => nestedCompletions++))
            .Append(t.DoMoveX(0f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => completions++);
        t.GameObject.AddComponent<Probe>().EachLateUpdate = () => samples.Add(t.Position.X);

        // A loop is 60 frames, so this is frame 15 of the second, halfway through the move to 10.
        scene.RunFrames(75, Frame);
        Assert.Equal(5f, t.Position.X, 1e-3f);   // a quarter into the second loop
        scene.RunFrames(105, Frame);

        // The callback at time 0 and the nested completion run once a loop, while the sequence's
        // own completion waits for the last loop.
        Assert.Equal(3, callbacks);
        Assert.Equal(3, nestedCompletions);
        Assert.Equal(1, completions);
        Assert.Equal(0f, t.Position.X);
        Assert.False(seq.IsActive);
        // Frame 30 of a loop lands on the peak of 10, and no frame goes beyond it.
        Assert.Equal(10f, samples.Max(), 1e-3f);
    }

    [Fact]
    public void YoyoLoops_PlayTheTimelineBackward_AndEndAtTheStart()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int callbacks = 0;
        scene.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .Append(t.DoMoveY(4f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        // The timeline turns at frame 60, so frame 75 stands at 0.75 s of it and frame 105 at 0.25
        // s.
        scene.RunFrames(75, Frame);   // a quarter back: y halfway down
        AssertNear(new Vector3(10f, 2f, 0f), t.Position);
        scene.RunFrames(30, Frame);   // x on its way back
        AssertNear(new Vector3(5f, 0f, 0f), t.Position);
        scene.RunFrames(15, Frame);

        // Exactly the start, without a tolerance, although both moves were played in reverse.
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(1, callbacks);   // callbacks run moving forward only
    }

    [Fact]
    public void PauseAndPlay_StopAndResumeTheWholeTimeline()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        bool called = false;
        Sequence seq = scene.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => called = true);
        scene.RunFrames(15, Frame);

        seq.Pause();
        // Far more frames than the sequence has left, so any progress during the pause would show.
        scene.RunFrames(100, Frame);
        Assert.Equal(5f, t.Position.X, 1e-3f);
        Assert.False(called);
        Assert.False(seq.IsPlaying);
        // Paused is not ended: the sequence stays active and can be played on.
        Assert.True(seq.IsActive);

        seq.Play();
        // The 15 frames left of the move; the callback sits at its very end and runs in the same
        // frame.
        scene.RunFrames(15, Frame);
        Assert.Equal(10f, t.Position.X);
        Assert.True(called);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_StopsTheSequence_CompletingPlaysTheRestAtOnce(bool complete)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        var fired = new List<string>();
        Sequence seq = scene.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 0.5f).OnComplete(() => fired.Add("x")))
            .AppendCallback(() => fired.Add("callback"))
            .Append(t.DoMoveY(4f, 0.5f).SetRelative().OnComplete(() => fired.Add("y")))
            .OnComplete(() => fired.Add("sequence"));
        // Halfway through the first move, before any item has completed.
        scene.RunFrames(15, Frame);
        float xAtKill = t.Position.X;

        seq.Kill(complete);
        scene.RunFrames(60, Frame);

        if (complete)
        {
            // Completing runs the items that are left in timeline order, with their completions
            // and callbacks, and the sequence's own completion last.
            Assert.Equal(new[] { "x", "callback", "y", "sequence" }, fired);
            Assert.Equal(new Vector3(10f, 4f, 0f), t.Position);
            Assert.True(seq.IsComplete);
        }
        else
        {
            Assert.Empty(fired);
            // A plain kill leaves x where the last step put it and never starts the y move.
            Assert.Equal(new Vector3(xAtKill, 0f, 0f), t.Position);
            Assert.False(seq.IsComplete);
        }
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void SequenceInASequence_PlaysInItsSlot()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int innerCompletedOnFrame = -1;
        Sequence inner = scene.Tweens.Sequence()
            .Append(t.DoMoveY(2f, 0.25f))
            .Append(t.DoMoveY(0f, 0.25f))
            .OnComplete(() => innerCompletedOnFrame = scene.Clock.FrameCount);
        // The inner sequence fills the slot from 0.5 to 1 s, and the joined z move starts with it.
        scene.Tweens.Sequence()
            .Append(t.DoMoveX(1f, 0.5f))
            .Append(inner)
            .Join(t.DoMoveZ(3f, 0.5f));

        // Frame 45 is 15 frames into the inner sequence, where its first move has just reached 2.
        scene.RunFrames(45, Frame);
        Assert.Equal(2f, t.Position.Y, 1e-3f);
        scene.RunFrames(30, Frame);

        Assert.Equal(60, innerCompletedOnFrame);
        Assert.Equal(new Vector3(1f, 0f, 3f), t.Position);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void CallbackKillingEverything_StopsTheSequenceAtOnce()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        bool later = false;
        scene.Tweens.Sequence()
            .AppendCallback(() => scene.Tweens.KillAll())
            .AppendCallback(() => later = true)
            .Append(t.DoMoveX(10f, 0.5f));

        scene.RunFrames(60, Frame);

        Assert.False(later);
        Assert.Equal(0f, t.Position.X);
    }

    [Fact]
    public void NestedTweenHandles_AreDrivenByTheirSequenceOnly()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        Tween nested = t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear);
        Sequence seq = scene.Tweens.Sequence().Append(nested);
        // Appending takes the nested tween out of the manager's count and leaves one active tween,
        // the sequence.
        Assert.Equal(1, scene.Tweens.ActiveCount);

        // Neither call may have an effect on a nested tween: the move still reaches 10 and
        // completes on time.
        nested.Pause();
        nested.Kill();
        Assert.Equal(0, t.DoKill());   // kills by target look at what the manager runs: the sequence, which has no target
        scene.RunFrames(30, Frame);

        Assert.Equal(10f, t.Position.X);
        Assert.True(nested.IsComplete);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void AddingAStartedOrEndlessTween_Throws()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        Tween started = t.DoMoveX(1f, 1f);
        // One frame is enough to start the tween, and a started tween cannot be placed on a
        // timeline.
        scene.RunFrame(Frame);

        Assert.Throws<InvalidOperationException>(() => scene.Tweens.Sequence().Append(started));
        // An endless tween has no length, so no end could be worked out for its slot.
        Assert.Throws<InvalidOperationException>(() => scene.Tweens.Sequence().Append(t.DoMoveY(1f, 1f).SetLoops(-1)));
        Sequence running = scene.Tweens.Sequence().AppendInterval(1f);
        // After its first step the sequence is closed to new items.
        scene.RunFrame(Frame);
        Assert.Throws<InvalidOperationException>(() => running.AppendInterval(1f));
    }
}

public class SequenceLongFrameTests
{
    [Fact]
    public void AFrameSpanningSeveralLoops_RunsTheCallbackOfEveryLoop()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        int calls = 0;
        scene.Tweens.Sequence().AppendInterval(0.01f).AppendCallback(() => calls++).SetLoops(5);
        // One frame of 0.1 s covers all five loops of 0.01 s, so every callback has to run within
        // this single step.
        scene.RunFrame(0.1f);
        Assert.Equal(5, calls);
        // The ended sequence must not call again.
        scene.RunFrames(10);
        Assert.Equal(5, calls);
    }
}
