using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.UI;
using static Fletch.Game.Tests.UI.UiTestKit;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

public class ShakeButtonTests
{
    private static ShakeButton Make(Scene scene, string name, float restScale, float scaleTo = 1.1f, bool autoShake = true)
    {
        using (scene.Batch())
        {
            GameObject go = scene.CreateObject(name);
            RectTransform.Of(go);
            go.Transform.LocalScale = new Vector3(restScale);
            ShakeButton shake = go.AddComponent<ShakeButton>();
            shake.scaleTo = scaleTo;
            shake.isEnableAutoShake = autoShake;
            return shake;
        }
    }

    // The cycle turns about z only; its angle in degrees, -180 to 180.
    private static float ZAngle(Transform t)
    {
        Quaternion q = t.Rotation;
        Assert.True(MathF.Abs(q.X) < 1e-5f && MathF.Abs(q.Y) < 1e-5f, $"turned off the z axis: {q}");
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        return Fletch.Engine.Mathematics.MathUtil.WrapAngle(degrees);
    }

    private static void AssertRest(ShakeButton shake, float rest)
    {
        Assert.Equal(new Vector3(rest), shake.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, shake.Transform.Rotation);
    }

    [Theory]
    // frames since the cycle began (1/60 s each), uniform scale, angle about z
    [InlineData(9, 0.85f, 0f)]    // growing
    [InlineData(18, 1.1f, 0f)]    // grown at 0.3 s
    [InlineData(21, 1.1f, -7f)]   // half a swing to the left
    [InlineData(24, 1.1f, 0f)]    // swinging right
    [InlineData(27, 1.1f, 7f)]
    [InlineData(33, 1.1f, -7f)]
    [InlineData(51, 1.1f, 7f)]    // last swing to the right
    [InlineData(54, 1.1f, 0f)]    // back straight at 0.9 s
    [InlineData(57, 0.85f, 0f)]   // shrinking
    [InlineData(60, 0.6f, 0f)]    // at rest at 1.0 s
    [InlineData(119, 0.6f, 0f)]   // still for a second
    [InlineData(129, 0.85f, 0f)]  // the next cycle grows again from 2.0 s
    [InlineData(141, 1.1f, -7f)]
    public void TheCycle_GrowsSwingsSettlesAndPauses_EveryTwoSeconds(int frames, float scale, float angle)
    {
        using Scene scene = NewScene();
        ShakeButton shake = Make(scene, "Icon", restScale: 0.6f);
        scene.RunFrames(frames);
        AssertNear(new Vector3(scale), shake.Transform.LocalScale);
        Assert.Equal(angle, ZAngle(shake.Transform), 2);
    }

    [Theory]
    [InlineData(1.1f)]
    [InlineData(0.85f)]
    [InlineData(2f)]
    public void S_StopsEveryActiveControlAtRest_AndSThenRInOneFrame_RestartsFromTheFirstStep(float scaleTo)
    {
        using Scene scene = NewScene();
        ShakeButton a = Make(scene, "A", 0.6f, scaleTo);
        ShakeButton b = Make(scene, "B", 1f, scaleTo);
        scene.RunFrames(147); // swung right in the second cycle
        Assert.NotEqual(0f, ZAngle(a.Transform), 1);

        PressKeys(scene, Key.S);
        AssertRest(a, 0.6f);
        AssertRest(b, 1f);
        scene.RunFrames(200);
        AssertRest(a, 0.6f);

        PressKeys(scene, Key.R);
        scene.RunFrames(17);
        AssertNear(new Vector3(scaleTo), a.Transform.LocalScale);
        scene.RunFrames(20); // a while into the swings: at 0.6 s
        Assert.NotEqual(0f, ZAngle(b.Transform), 1);

        PressKeys(scene, Key.S, Key.R); // reset, then play again from step 1 in the same frame
        scene.RunFrames(8);
        AssertNear(new Vector3(0.6f + (scaleTo - 0.6f) * 0.5f), a.Transform.LocalScale);
        AssertNear(new Vector3(1f + (scaleTo - 1f) * 0.5f), b.Transform.LocalScale);
        Assert.Equal(0f, ZAngle(a.Transform), 3);
        scene.RunFrames(111); // at rest again at the end of that cycle
        AssertNear(new Vector3(0.6f), a.Transform.LocalScale);
    }

    [Fact]
    public void WithoutAutoShake_TheControlStaysStill_UntilRBuildsAnEndlessCycle()
    {
        using Scene scene = NewScene();
        ShakeButton shake = Make(scene, "Icon", 0.6f, autoShake: false);
        scene.RunFrames(200);
        AssertRest(shake, 0.6f);
        PressKeys(scene, Key.S);
        AssertRest(shake, 0.6f);

        PressKeys(scene, Key.R);
        scene.RunFrames(17);
        AssertNear(new Vector3(1.1f), shake.Transform.LocalScale);
        scene.RunFrames(120 * 3); // three cycles later it still runs
        AssertNear(new Vector3(1.1f), shake.Transform.LocalScale);
    }

    [Fact]
    public void AKilledCycle_StaysStillThroughR_AndShowingTheControlAgainStartsAFreshOne()
    {
        using Scene scene = NewScene();
        ShakeButton shake = Make(scene, "Icon", 0.6f);
        scene.RunFrames(30);
        scene.Tweens.KillAll(); // as a level restart does
        Vector3 frozen = shake.Transform.LocalScale;
        PressKeys(scene, Key.R);
        scene.RunFrames(60);
        Assert.Equal(frozen, shake.Transform.LocalScale);

        shake.GameObject.SetActive(false);
        AssertRest(shake, 0.6f);
        scene.RunFrames(30);
        shake.GameObject.SetActive(true);
        scene.RunFrames(18);
        AssertNear(new Vector3(1.1f), shake.Transform.LocalScale);
        scene.RunFrames(3);
        Assert.Equal(-7f, ZAngle(shake.Transform), 2);
        // Hiding and showing does not leave old cycles running.
        Assert.Equal(1, scene.Tweens.ActiveCount);
    }
}
