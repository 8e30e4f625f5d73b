/*
 * Checks that stepping running tweens allocates no managed memory. It fills a scene with endlessly
 * looping tweens of many kinds, steps the manager until everything has started and looped, and
 * then measures 600 more steps with ThreadAllocations.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void SteadyStateUpdates_AllocateNothing()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        for (int i = 0; i < 8; i++)
        {
            Transform t = scene.NewObject("o" + i);
            t.DoMove(new Vector3(i, 1f, 2f), 0.3f).SetLoops(-1, LoopType.Yoyo);
            t.DoBlendableLocalMoveBy(new Vector3(0f, 0f, 1f), 0.4f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.OutQuint);
            t.DoRotate(new Vector3(0f, 270f, 0f), 0.5f).SetLoops(-1);
            t.DoBlendableLocalRotateBy(new Vector3(10f, 0f, 0f), 0.2f).SetLoops(-1, LoopType.Yoyo);
            t.DoJump(new Vector3(3f, 0f, 0f), 1f, 2, 0.6f).SetLoops(-1);
            scene.Tweens.Sequence()
                .Append(t.DoScale(2f, 0.2f))
                .AppendCallback(() => { })
                .Join(t.DoLocalMoveY(3f, 0.2f))
                .AppendInterval(0.1f)
                .SetLoops(-1, LoopType.Yoyo);
        }
        scene.Tweens.To(box.Get, box.Set, 1f, 0.25f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutElastic);
        for (int i = 0; i < 3; i++) scene.Tweens.DelayedCall(0.01f * i, () => { });   // end and get compacted while warming up

        // The manager's step is called directly: the rest of the frame loop is not what is measured here.
        for (int i = 0; i < 240; i++) scene.Tweens.Update(Frame);
        int active = scene.Tweens.ActiveCount;

        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 600; i++) scene.Tweens.Update(Frame);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(active, scene.Tweens.ActiveCount);
        // Eight objects with five tweens and one sequence each make 48, and the float tween makes
        // 49. Tweens nested in a sequence are not counted on their own.
        Assert.Equal(49, active);
    }
}
