/*
 * Pins down on which frame tweens start, step and finish, and which value they write there. The
 * tests build a fresh scene, start tweens on a FloatBox or a Transform, and run real frames of
 * 1/60 s, so a 0.5 s tween spans 30 frames at normal speed. Callbacks store Clock.FrameCount,
 * which lets a test compare the exact frame of an event. The expected frame order is component
 * Update, then the tween step, then LateUpdate. Later tests cover time scale, competing tweens,
 * inactive or destroyed targets and throwing callbacks.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void HalfSecondTween_CompletesOnFrame30_WithTheExactEndValue()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox { Value = 0.1f };
        // Frames count up from 1, so -1 can only mean that the callback has not run.
        int completedOnFrame = -1;
        scene.Tweens.To(box.Get, box.Set, 0.7f, 0.5f).SetEase(Ease.InOutSine)
            .OnComplete(() => completedOnFrame = scene.Clock.FrameCount);

        scene.RunFrames(29, Frame);
        Assert.Equal(-1, completedOnFrame);
        Assert.NotEqual(0.7f, box.Value);

        scene.RunFrame(Frame);
        Assert.Equal(30, completedOnFrame);
        // The comparison has no tolerance: the last step must land on the end value itself, not on
        // a rounded start + change * ease.
        Assert.Equal(0.7f, box.Value);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// The expected values are 10 * ease(elapsed / 0.5). Fifteen frames are 0.25 s, so t = 0.5 and
    /// OutQuad gives 1 - 0.5 * 0.5 = 0.75, hence 7.5. Six frames give t = 0.2 and 1 - 0.8 * 0.8 =
    /// 0.36, hence 3.6.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 15, 5f)]
    [InlineData(Ease.OutQuad, 15, 7.5f)]
    [InlineData(Ease.InQuad, 15, 2.5f)]
    [InlineData(Ease.OutQuad, 6, 3.6f)]
    public void EachStep_WritesStartPlusChangeTimesEase(Ease ease, int frames, float expected)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        scene.Tweens.To(box.Get, box.Set, 10f, 0.5f).SetEase(ease);

        scene.RunFrames(frames, Frame);

        Assert.Equal(expected, box.Value, 1e-3f);
        // One setter call per frame, with no extra write when the tween is created.
        Assert.Equal(frames, box.Writes);
    }

    [Fact]
    public void DefaultEase_IsOutQuad()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        scene.Tweens.To(box.Get, box.Set, 1f, 1f);
        scene.RunFrames(30, Frame);
        // Halfway through, OutQuad gives 0.75 where a linear ease would give 0.5, so the value
        // tells the two apart.
        Assert.Equal(0.75f, box.Value, 1e-3f);
    }

    [Fact]
    public void StartValue_IsReadAtTheFirstStep_NotAtCreation()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        t.LocalScale = Vector3.One;
        t.DoScale(2f, 1f).SetEase(Ease.Linear);
        t.LocalScale = new Vector3(4f);   // after creation, before the first step

        scene.RunFrames(30, Frame);

        // Halfway from 4 to 2 is 3. A start read at creation would give 1.5, halfway from 1 to 2.
        AssertNear(new Vector3(3f), t.LocalScale);
    }

    [Fact]
    public void TweenMadeInUpdate_TakesItsFirstStepInTheSameFrame()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completedOnFrame = -1;
        var probe = scene.CreateObject("maker").AddComponent<Probe>();
        probe.EachUpdate = () =>
        {
            // Creates the tween once, on frame 3. Without the guard a new tween would be started
            // on every frame.
            if (scene.Clock.FrameCount != 3) return;
            scene.Tweens.To(box.Get, box.Set, 1f, 0.5f).OnComplete(() => completedOnFrame = scene.Clock.FrameCount);
        };

        scene.RunFrame(Frame);
        scene.RunFrame(Frame);
        scene.RunFrame(Frame);
        Assert.Equal(1, box.Writes);

        scene.RunFrames(40, Frame);
        // The step on frame 3 counts as the first of 30, so the last falls on frame 3 + 29 = 32.
        Assert.Equal(32, completedOnFrame);
    }

    [Fact]
    public void TweenMadeInATweenCallback_TakesItsFirstStepInTheNextFrame()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        // The -1 in writesInMakingFrame separates "the watcher never looked" from the expected
        // count of 0.
        int madeOnFrame = -1, completedOnFrame = -1, writesInMakingFrame = -1;
        scene.Tweens.DelayedCall(0.5f, () =>
        {
            madeOnFrame = scene.Clock.FrameCount;
            scene.Tweens.To(box.Get, box.Set, 1f, 0.5f).OnComplete(() => completedOnFrame = scene.Clock.FrameCount);
        });
        var probe = scene.CreateObject("watcher").AddComponent<Probe>();
        // LateUpdate comes after the tween step, so madeOnFrame is already set when the watcher
        // compares it in the same frame.
        probe.EachLateUpdate = () =>
        {
            if (scene.Clock.FrameCount == madeOnFrame) writesInMakingFrame = box.Writes;
        };

        scene.RunFrames(70, Frame);

        Assert.Equal(30, madeOnFrame);
        Assert.Equal(0, writesInMakingFrame);
        // The steps fall on frames 31 to 60, one frame later than if the new tween had joined the
        // step that created it.
        Assert.Equal(60, completedOnFrame);
    }

    [Fact]
    public void ZeroDuration_CompletesOnItsFirstStep()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox { Value = 3f };
        int completions = 0;
        scene.Tweens.To(box.Get, box.Set, -2f, 0f).OnComplete(() => completions++);

        scene.RunFrame(Frame);

        Assert.Equal(-2f, box.Value);
        Assert.Equal(1, completions);
        // Further frames show that the finished tween is gone and does not complete again.
        scene.RunFrames(5, Frame);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Delay_WaitsInGameTime_ThenReadsTheStart()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completedOnFrame = -1;
        scene.Tweens.To(box.Get, box.Set, 1f, 0.5f).SetDelay(0.25f).OnComplete(() => completedOnFrame = scene.Clock.FrameCount);

        scene.RunFrames(14, Frame);
        // After 14 of the 15 delay frames the setter has not been called, so the value set next is
        // not overwritten before the tween reads its start.
        Assert.Equal(0, box.Writes);
        box.Value = 0.5f;   // the tween starts from here

        scene.RunFrame(Frame);
        Assert.Equal(0.5f, box.Value);   // the delay ran out exactly: the first step is at time 0
        scene.RunFrames(15, Frame);
        // Frame 30 is 0.25 s into the tween, so t = 0.5 and OutQuad gives 0.75: 0.5 + 0.5 * 0.75 =
        // 0.875.
        Assert.Equal(0.875f, box.Value, 1e-4f);
        scene.RunFrames(40, Frame);
        // 15 frames of delay plus 30 of tweening. The step at time 0 on frame 15 does not shorten
        // the run.
        Assert.Equal(45, completedOnFrame);
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// A frame advances the tween by timeScale / 60 s, so 0.5 s takes 30 / timeScale frames: 30, 60
    /// and 300.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(0.1f, 300)]
    public void TimeScale_StretchesTweens(float timeScale, int expectedFrame)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        scene.Clock.TimeScale = timeScale;
        var box = new FloatBox();
        int completedOnFrame = -1;
        scene.Tweens.To(box.Get, box.Set, 1f, 0.5f).OnComplete(() => completedOnFrame = scene.Clock.FrameCount);

        // Stopping one frame short catches a tween that ends early. At scale 0.1 this also limits
        // the rounding error that 300 small steps may add up to.
        scene.RunFrames(expectedFrame - 1, Frame);
        Assert.Equal(-1, completedOnFrame);
        scene.RunFrame(Frame);
        Assert.Equal(expectedFrame, completedOnFrame);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void TimeScaleZero_FreezesTweensAndDelayedCalls()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int calls = 0;
        scene.Tweens.To(box.Get, box.Set, 1f, 0.5f).SetEase(Ease.Linear);
        scene.Tweens.DelayedCall(0.2f, () => calls++);
        // Six frames are 0.1 s, which leaves the tween partway and the 0.2 s call still pending
        // when time stops.
        scene.RunFrames(6, Frame);
        float frozenAt = box.Value;

        scene.Clock.TimeScale = 0f;
        scene.RunFrames(600, Frame);
        Assert.Equal(frozenAt, box.Value);
        Assert.Equal(0, calls);

        scene.Clock.TimeScale = 1f;
        // The 24 frames add 0.4 s to the 0.1 s from before the freeze. That makes exactly 0.5 s,
        // so the 600 frozen frames must have added nothing.
        scene.RunFrames(24, Frame);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FloatTweenOfTheTimeScale_IsSlowedByTheScaleItRaises()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        scene.Clock.TimeScale = 0.1f;
        int completedOnFrame = -1;
        // The tween's own progress depends on the value it writes. If a frame uses the scale left
        // by the previous one, the scale grows by a factor of 1 + 1.8 / 60 = 1.03 per frame, and
        // going from 0.1 to 1 takes about 78 frames.
        scene.Tweens.To(() => scene.Clock.TimeScale, v => scene.Clock.TimeScale = v, 1f, 0.5f)
            .SetEase(Ease.Linear).SetId("TimeRecover").OnComplete(() => completedOnFrame = scene.Clock.FrameCount);

        Assert.True(scene.RunUntil(() => completedOnFrame > 0, 600, Frame));

        Assert.Equal(1f, scene.Clock.TimeScale);
        Assert.InRange(completedOnFrame, 60, 300);   // slower than at full speed, faster than at 0.1 throughout
    }

    [Fact]
    public void PlainTweensOfOneProperty_DoNotKnowOfEachOther_TheLastMadeWins()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        t.DoMoveX(10f, 1f);
        t.DoMoveX(-10f, 0.5f).SetEase(Ease.Linear);

        // The second reads its start after the first wrote its frame-1 value, then overwrites it every frame.
        float secondStart = 10f * EaseFunctions.Evaluate(Ease.OutQuad, Frame);
        scene.RunFrames(15, Frame);
        // OutQuad at 1/60 is about 0.033, so secondStart is about 0.33 and the halfway value about
        // -4.83.
        Assert.Equal(secondStart + (-10f - secondStart) * 0.5f, t.Position.X, 1e-3f);

        scene.RunFrames(15, Frame);
        Assert.Equal(-10f, t.Position.X);
        scene.RunFrames(1, Frame);   // the first keeps writing its own value once the second is gone
        // On frame 31 the first tween is at 10 * (1 - (29/60)^2), about 7.7, so X jumps from -10
        // to a positive value.
        Assert.True(t.Position.X > 0f);
    }

    [Fact]
    public void TweensOfAnInactiveTarget_KeepRunning()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int completions = 0;
        t.DoMove(new Vector3(1, 2, 3), 0.5f).OnComplete(() => completions++);
        t.GameObject.SetActive(false);

        scene.RunFrames(30, Frame);

        // Deactivating the object stops neither the writes nor the completion callback.
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TweensOfADestroyedTarget_AreDroppedWithoutCallbacks(bool immediate)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int callbacks = 0;
        t.DoMove(new Vector3(5, 0, 0), 0.5f).OnComplete(() => callbacks++);
        Tween updates = t.DoScale(3f, 0.5f).OnUpdate(() => callbacks++);
        scene.RunFrames(10, Frame);
        // Discards the updates counted in the first ten frames, so that the final count covers
        // only what happens after the destroy.
        callbacks = 0;

        if (immediate) scene.DestroyImmediate(t.GameObject);
        else scene.Destroy(t.GameObject);
        scene.RunFrames(40, Frame);

        Assert.Equal(immediate ? 0 : 1, callbacks);   // a deferred destroy still lets this frame's update run
        Assert.False(updates.IsActive);
        // A dropped tween ends as neither active nor complete, which lets a holder of the handle
        // tell it from one that finished.
        Assert.False(updates.IsComplete);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndOnlyItsTweenIsDropped()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var good = new FloatBox();
        var bad = new FloatBox();
        Tween failing = scene.Tweens.To(bad.Get, bad.Set, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        scene.Tweens.To(good.Get, good.Set, 1f, 0.5f);

        scene.RunFrames(30, Frame);

        Assert.False(failing.IsActive);
        // The setter runs before OnUpdate, so the first step still writes once. The throw then
        // drops the tween before a second write.
        Assert.Equal(1, bad.Writes);
        Assert.Equal(1f, good.Value);
        Assert.Equal(1, scene.Log.ErrorCount);
    }
}
