/*
 * Checks how the three loop types carry a tween from one loop to the next, and where it stands
 * after its last loop or an early completing kill. A test builds its own scene, starts a looping
 * tween on a float box or a transform, steps the scene by a fixed frame and compares the value
 * reached. The frame counts follow from 60 frames to the second, so a 0.5 s loop is 30 frames and
 * a 0.4 s loop is 24.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

public class LoopTests
{
    // 2 -> 6 (change 4), 0.5 s a loop; the value at frame 75 is a quarter into the third loop.
    [Theory]
    [InlineData(LoopType.Restart, 1, 6f)]
    [InlineData(LoopType.Restart, 3, 6f)]
    [InlineData(LoopType.Yoyo, 2, 2f)]
    [InlineData(LoopType.Yoyo, 3, 6f)]
    [InlineData(LoopType.Incremental, 3, 14f)]
    [InlineData(LoopType.Incremental, 1, 6f)]
    public void LastLoop_EndsOnTheExactValueOfItsKind(LoopType loopType, int loops, float expectedEnd)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox { Value = 2f };
        int completions = 0;
        scene.Tweens.To(box.Get, box.Set, 6f, 0.5f).SetEase(Ease.InOutCubic).SetLoops(loops, loopType).OnComplete(() => completions++);

        // Stops one frame short of the end, for example frame 89 of 90 for three loops, so an
        // early completion shows up apart from a late one.
        scene.RunFrames(30 * loops - 1, Frame);
        Assert.Equal(0, completions);
        scene.RunFrame(Frame);

        // Compared without a tolerance: the last step must land on the end itself. Three
        // incremental loops give 2 + 3 * 4 = 14.
        Assert.Equal(expectedEnd, box.Value);
        Assert.Equal(1, completions);
        // Another loop's worth of frames shows that the finished tween neither writes the value
        // nor completes again.
        scene.RunFrames(30, Frame);
        Assert.Equal(expectedEnd, box.Value);
    }

    // 2 -> 6, 0.4 s a loop, OutQuad; frame 30 is a quarter into the second loop: OutQuad(0.25) = 0.4375.
    [Theory]
    [InlineData(LoopType.Restart, 2f + 4f * 0.4375f)]
    [InlineData(LoopType.Yoyo, 2f + 4f * 0.9375f)]         // the curve mirrored in time: OutQuad(0.75), not 1 - OutQuad(0.25)
    [InlineData(LoopType.Incremental, 6f + 4f * 0.4375f)]
    public void SecondLoop_PlaysFromTheRightPlace(LoopType loopType, float expected)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox { Value = 2f };
        scene.Tweens.To(box.Get, box.Set, 6f, 0.4f).SetLoops(3, loopType);

        scene.RunFrames(30, Frame);

        Assert.Equal(expected, box.Value, 1e-3f);
    }

    [Fact]
    public void EndlessLoop_NeverCompletes()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completions = 0;
        Tween tween = scene.Tweens.To(box.Get, box.Set, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);

        // 600 frames are 10 s, or 100 loops of 0.1 s.
        scene.RunFrames(600, Frame);

        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
        Assert.InRange(box.Value, 0f, 1f);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 6f)]
    [InlineData(LoopType.Yoyo, 2, 2f)]
    [InlineData(LoopType.Incremental, 3, 14f)]
    [InlineData(LoopType.Restart, -1, 6f)]
    [InlineData(LoopType.Yoyo, -1, 2f)]          // killed in its second loop, which ends back at the start
    [InlineData(LoopType.Incremental, -1, 10f)]  // the end of the second loop
    public void KillWithComplete_JumpsToTheEndOfTheLastOrCurrentLoop(LoopType loopType, int loops, float expected)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox { Value = 2f };
        int completions = 0;
        Tween tween = scene.Tweens.To(box.Get, box.Set, 6f, 0.5f).SetLoops(loops, loopType).OnComplete(() => completions++);
        scene.RunFrames(40, Frame);   // into the second loop

        // Ten frames into loop two, a finite tween jumps to the end of its last loop, but an
        // endless one has no last loop and takes the end of the current one: incremental gives 2 +
        // 2 * 4 = 10.
        tween.Kill(complete: true);

        Assert.Equal(expected, box.Value);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void IncrementalRelativeMove_OfMinus10OnZ_ThreeTimes_MovesMinus30()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject(position: new Vector3(1f, 2f, 3f));
        t.DoLocalMoveZ(-10f, 0.4f).SetRelative().SetLoops(3, LoopType.Incremental);

        // Three loops of 24 frames; each adds -10 to z, so 3 - 30 = -27.
        scene.RunFrames(72, Frame);

        Assert.Equal(new Vector3(1f, 2f, -27f), t.LocalPosition);
    }

    [Theory]
    [InlineData(RotateMode.Fast)]
    [InlineData(RotateMode.FastBeyond360)]
    public void IncrementalRelativeRotation_OfMinus180OnX_FourTimes_Turns720(RotateMode mode)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        t.DoLocalRotate(new Vector3(-180f, 0f, 0f), 0.5f, mode).SetRelative().SetLoops(4, LoopType.Incremental).SetEase(Ease.Linear);
        // The turn is summed frame by frame, because an orientation alone cannot tell -360 degrees
        // from none. A frame turns by only 6 degrees, so the sign of each part is clear.
        float turned = 0f;
        Quaternion previous = t.LocalRotation;
        var probe = t.GameObject.AddComponent<Probe>();
        probe.EachLateUpdate = () =>
        {
            turned += SignedTurnAbout(previous, t.LocalRotation, Vector3.UnitX);
            previous = t.LocalRotation;
        };

        scene.RunFrames(60, Frame);
        Assert.Equal(-360f, turned, 0.05f);
        scene.RunFrames(80, Frame);

        Assert.Equal(-720f, turned, 0.05f);
        // A quaternion and its negative are the same orientation, hence the absolute value; two
        // full turns end at the identity.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, t.LocalRotation)) > 0.99999f);
    }
}
