/*
 * Pins down the timing and end values of the Flitto drivers, components that move a scale, colour,
 * rotation or position towards a target over a number of seconds. FlittoDoScale and FlittoDoFade
 * start a driver from the transform or image, and the other drivers are added to the object and
 * started by their own methods. The tests start a driver, step the scene by a known number of
 * frames and compare the value with linear progress. Starting returns the driver, so OnComplete is
 * chained after the start.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

public class FlittoDriverTests
{
    /// <summary>
    /// At this step 0.3 s is 18 frames and 0.1 s is 6, and the expected fractions below rest on
    /// that. RunFrames without a step has to advance by the same amount, or the half-way checks
    /// after nine frames would fail.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const float Eps = 1e-4f;

    private static (Scene scene, Transform coin) NewCoin()
    {
        var scene = new Scene();
        GameObject coin = scene.CreateObject("coin");
        return (scene, coin.Transform);
    }

    // A child with a rotation driver under a turned parent, so its world and local angles differ.
    private static (Scene scene, Transform child, FlittoRotationDriver driver) RotatedChild(Vector3 parentEuler, Vector3 childLocalEuler)
    {
        var scene = new Scene();
        Transform parent = scene.CreateObject("parent").Transform;
        parent.EulerAngles = parentEuler;
        Transform child = scene.CreateObject("child", parent).Transform;
        child.LocalEulerAngles = childLocalEuler;
        return (scene, child, child.GameObject.AddComponent<FlittoRotationDriver>());
    }

    private static Image NewImage(Scene scene, Color color)
    {
        Image image = scene.CreateObject("image").AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The tolerance applies to the length of the whole difference, not to each component. Final
    /// values are often compared with Assert.Equal instead, because a driver must land on its
    /// target without rounding error.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private static void AssertNear(Color expected, Color actual, float eps = Eps) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void DoScale_GrowsAnEighteenthPerFrame_AndIsExactlyTheTargetOnTheEighteenthFrame()
    {
        var (scene, coin) = NewCoin();
        int completed = 0;
        coin.FlittoDoScale(new Vector3(2f), 0.3f).OnComplete(() => completed++);

        for (int frame = 1; frame < 18; frame++)
        {
            scene.RunFrame(Frame);
            // Progress is linear from scale 1 to 2: frame 9, for example, gives 1 + 9/18 = 1.5.
            AssertNear(new Vector3(1f + frame / 18f), coin.LocalScale);
            Assert.Equal(0, completed);
        }
        scene.RunFrame(Frame);
        Assert.Equal(new Vector3(2f), coin.LocalScale);
        Assert.Equal(1, completed);

        // Thirty frames past the end show that the value holds and the callback does not run a
        // second time.
        scene.RunFrames(30);
        Assert.Equal(new Vector3(2f), coin.LocalScale);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Adding 1/60 repeatedly in floats may fall a hair short of the duration. A driver that took
    /// this for time left would end one frame late, which the check after frames - 1 and one more
    /// frame would catch.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.2f, 12)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Tween_EndsInTheFrameItsTimeRunsOut_NotOneLater(float duration, int frames)
    {
        var (scene, coin) = NewCoin();
        int completed = 0;
        coin.FlittoDoScale(new Vector3(0.5f), duration).OnComplete(() => completed++);

        scene.RunFrames(frames - 1, Frame);
        Assert.Equal(0, completed);
        scene.RunFrame(Frame);
        Assert.Equal(new Vector3(0.5f), coin.LocalScale);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Such a start neither jumps to the target nor reports completion, so code waiting on
    /// OnComplete would wait for ever. It still returns a driver, which keeps the chained call
    /// valid.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void ZeroOrNegativeDuration_LeavesTheDriverIdle(float duration)
    {
        var (scene, coin) = NewCoin();
        Image image = NewImage(scene, Color.White);
        int completed = 0;
        coin.FlittoDoScale(new Vector3(3f), duration).OnComplete(() => completed++);
        image.FlittoDoFade(0f, duration).OnComplete(() => completed++);

        scene.RunFrames(30);

        Assert.Equal(Vector3.One, coin.LocalScale);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// The driver counts scaled time. At half speed 0.3 s takes 36 frames, so frame 18 is at 1.5,
    /// frame 35 is 1/36 short of 2, and frame 36 completes.
    /// </summary>
    [Theory]
    [InlineData(0f, 600, 1f, 0)]     // frozen
    [InlineData(0.5f, 18, 1.5f, 0)]  // half way after the frames that take 0.3 s at full speed
    [InlineData(0.5f, 35, 2f - 1f / 36f, 0)]
    [InlineData(0.5f, 36, 2f, 1)]
    public void TimeScale_StretchesOrFreezesTheTween(float timeScale, int frames, float expected, int expectedCompleted)
    {
        var (scene, coin) = NewCoin();
        scene.Clock.TimeScale = timeScale;
        int completed = 0;
        coin.FlittoDoScale(new Vector3(2f), 0.3f).OnComplete(() => completed++);

        scene.RunFrames(frames, Frame);

        AssertNear(new Vector3(expected), coin.LocalScale);
        Assert.Equal(expectedCompleted, completed);
    }

    [Fact]
    public void AFrameLongerThanTheTimeLeft_EndsExactlyOnTheTarget()
    {
        var (scene, coin) = NewCoin();
        Image image = NewImage(scene, Color.White);
        int completed = 0;
        coin.FlittoDoScale(new Vector3(2f), 0.05f);
        image.FlittoDoFade(0f, 0.05f).OnComplete(() => completed++);

        scene.RunFrame(0.1f); // would reach scale 3 and alpha -1 unclamped

        Assert.Equal(new Vector3(2f), coin.LocalScale);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.Color);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DoFade_KeepsRedGreenAndBlue()
    {
        using var scene = new Scene();
        Image image = NewImage(scene, new Color(0.2f, 0.4f, 0.6f, 1f));
        image.FlittoDoFade(0f, 0.3f);

        scene.RunFrames(9);
        AssertNear(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        // Compared without tolerance: the fade must leave these channels exactly as they were, not
        // merely close.
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));

        scene.RunFrames(9);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
    }

    /// <summary>
    /// The scale driver adds a share of the change to whatever scale it finds, so 5 becomes 5 +
    /// 1/18. The colour driver works out the colour from its own start and progress, so red is lost
    /// and alpha is 1 - 7/18. Both still finish on the target, since the last frame sets it
    /// outright.
    /// </summary>
    [Fact]
    public void AnOutsideChange_StaysUnderTheScaleDriver_ButTheColourDriverOverwritesIt()
    {
        var (scene, coin) = NewCoin();
        Image image = NewImage(scene, Color.White);
        coin.FlittoDoScale(new Vector3(2f), 0.3f);
        image.FlittoDoFade(0f, 0.3f);
        scene.RunFrames(6);

        coin.LocalScale = new Vector3(5f);
        image.Color = Color.Red;
        scene.RunFrame(Frame);

        AssertNear(new Vector3(5f + 1f / 18f), coin.LocalScale);
        AssertNear(new Color(1f, 1f, 1f, 1f - 7f / 18f), image.Color);

        scene.RunFrames(11);
        Assert.Equal(new Vector3(2f), coin.LocalScale);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.Color);
    }

    /// <summary>
    /// The tween takes 6 frames, so after 10 it is over and the late callback has missed its
    /// moment. The second start must drop that callback, or its own completion would raise late to
    /// 1.
    /// </summary>
    [Fact]
    public void CallbackSetAfterTheEnd_NeverRuns_AndTheNextStartClearsIt()
    {
        var (scene, coin) = NewCoin();
        FlittoDriverBase driver = coin.FlittoDoScale(new Vector3(2f), 0.1f);
        scene.RunFrames(10);
        int late = 0;
        driver.OnComplete(() => late++);
        scene.RunFrames(10);
        Assert.Equal(0, late);

        Assert.Same(driver, coin.FlittoDoScale(new Vector3(1f), 0.1f)); // the same driver, reused
        scene.RunFrames(10);
        Assert.Equal(Vector3.One, coin.LocalScale);
        Assert.Equal(0, late);
        // A second start must not add another scale driver, as two on one object would both write
        // its scale.
        Assert.Single(coin.GameObject.GetComponents<FlittoScaleDriver>());
    }

    [Fact]
    public void ARestartMidway_StartsFromTheCurrentValue_AndDropsTheEarlierCallback()
    {
        var (scene, coin) = NewCoin();
        int first = 0, second = 0;
        coin.FlittoDoScale(new Vector3(2f), 0.3f).OnComplete(() => first++);
        scene.RunFrames(9); // scale 1.5

        coin.FlittoDoScale(new Vector3(0.5f), 0.1f).OnComplete(() => second++);
        scene.RunFrame(Frame);
        // The new tween runs from 1.5 to 0.5 in 6 frames, so its first frame takes off 1/6. Had it
        // started from the old target or from 1, this value would differ.
        AssertNear(new Vector3(1.5f - 1f / 6f), coin.LocalScale);
        scene.RunFrames(10);

        Assert.Equal(new Vector3(0.5f), coin.LocalScale);
        Assert.Equal((0, 1), (first, second));
    }

    /// <summary>
    /// Frames spent inactive do not count towards the duration. After 6 active frames 12 remain, so
    /// 11 more leave the callback unrun and the next one completes.
    /// </summary>
    [Fact]
    public void AnInactiveObject_PausesItsDriver_WhichGoesOnWhenActiveAgain()
    {
        var (scene, coin) = NewCoin();
        int completed = 0;
        coin.FlittoDoScale(new Vector3(2f), 0.3f).OnComplete(() => completed++);
        scene.RunFrames(6);

        coin.GameObject.SetActive(false);
        scene.RunFrames(60);
        AssertNear(new Vector3(1f + 6f / 18f), coin.LocalScale);

        coin.GameObject.SetActive(true);
        scene.RunFrames(11);
        Assert.Equal(0, completed);
        scene.RunFrame(Frame);
        Assert.Equal(new Vector3(2f), coin.LocalScale);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Angles are interpolated as plain numbers, not along the shortest arc. From 350 to 10 is -340
    /// degrees, about 18.9 per frame, which passes 180 at the half-way frame. A caller wanting the
    /// short turn of 20 degrees would not get it from these values.
    /// </summary>
    [Fact]
    public void Rotation_From350To10_TurnsTheLongWayRound()
    {
        var (scene, coin) = NewCoin();
        coin.EulerAngles = new Vector3(0f, 350f, 0f);
        var driver = coin.GameObject.AddComponent<FlittoRotationDriver>();
        driver.DoEulerY(10f, 0.3f);

        scene.RunFrame(Frame);
        Assert.Equal(350f - 340f / 18f, coin.EulerAngles.Y, 0.01f);
        scene.RunFrames(8);
        Assert.Equal(180f, coin.EulerAngles.Y, 0.01f);
        scene.RunFrames(9);
        AssertNear(new Vector3(0f, 10f, 0f), coin.EulerAngles, 0.01f);
    }

    /// <summary>
    /// Local X goes from 10 to 60 and is 35 half way. The parent is turned on all three axes, so a
    /// driver that wrote world angles would disturb the local Y and Z checked here.
    /// </summary>
    [Fact]
    public void DoLocalEulerX_UnderARotatedParent_ChangesOnlyTheLocalX()
    {
        var (scene, child, driver) = RotatedChild(new Vector3(20f, 70f, 10f), new Vector3(10f, 40f, 25f));
        driver.DoLocalEulerX(60f, 0.3f);

        scene.RunFrames(9);
        AssertNear(new Vector3(35f, 40f, 25f), child.LocalEulerAngles, 0.01f);
        scene.RunFrames(9);
        AssertNear(new Vector3(60f, 40f, 25f), child.LocalEulerAngles, 0.01f);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void OneAxisStarts_MoveThatAxisOnly_InTheirSpace(bool local, int axis)
    {
        var (scene, child, driver) = RotatedChild(new Vector3(0f, 30f, 0f), new Vector3(10f, 20f, 30f));
        Vector3 start = local ? child.LocalEulerAngles : child.EulerAngles;
        // Picks the start method for the space and axis of the row. The last arm stands for local
        // Z, the one combination left among the rows.
        Func<float, float, FlittoDriverBase> begin = (local, axis) switch
        {
            (false, 0) => driver.DoEulerX,
            (false, 1) => driver.DoEulerY,
            (false, 2) => driver.DoEulerZ,
            (true, 0) => driver.DoLocalEulerX,
            (true, 1) => driver.DoLocalEulerY,
            _ => driver.DoLocalEulerZ,
        };
        // The axis number indexes the vector as 0 for X, 1 for Y and 2 for Z, and the target is
        // absolute, so the 15 degrees are added to the starting angle.
        begin(start[axis] + 15f, 0.3f);

        scene.RunFrames(18);
        Vector3 expected = start;
        expected[axis] += 15f;
        AssertNear(expected, local ? child.LocalEulerAngles : child.EulerAngles, 0.01f);
    }

    [Fact]
    public void PositionDriver_MovesInWorldOrLocalSpace()
    {
        using var scene = new Scene();
        Transform parent = scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.LocalScale = new Vector3(2f);
        Transform child = scene.CreateObject("child", parent).Transform;
        var driver = child.GameObject.AddComponent<FlittoPositionDriver>();

        driver.DoMove(new Vector3(10f, 4f, 0f), 0.2f);
        scene.RunFrames(12);
        AssertNear(new Vector3(10f, 4f, 0f), child.Position);
        // The parent sits at x = 10 with scale 2, so world (10, 4, 0) is local ((10 - 10) / 2, 4 /
        // 2, 0) = (0, 2, 0). The local move below starts from there, which gives (0.5, 2, 1.5)
        // half way.
        AssertNear(new Vector3(0f, 2f, 0f), child.LocalPosition);

        driver.DoLocalMove(new Vector3(1f, 2f, 3f), 0.2f);
        scene.RunFrames(6);
        AssertNear(new Vector3(0.5f, 2f, 1.5f), child.LocalPosition);
        scene.RunFrames(6);
        Assert.Equal(new Vector3(1f, 2f, 3f), child.LocalPosition);
    }

    [Fact]
    public void AnchorPosDriver_MovesOneAxis_AndKeepsTheOther()
    {
        using var scene = new Scene();
        GameObject label = scene.CreateObject("label");
        RectTransform rect = RectTransform.Of(label);
        rect.AnchoredPosition = new Vector2(100f, -40f);
        var driver = label.AddComponent<FlittoAnchorPosDriver>();

        driver.DoAnchorPosX(160f, 0.3f);
        scene.RunFrames(9);
        Assert.Equal(130f, rect.AnchoredPosition.X, 0.01f);
        Assert.Equal(-40f, rect.AnchoredPosition.Y);
        scene.RunFrames(9);
        Assert.Equal(new Vector2(160f, -40f), rect.AnchoredPosition);

        // Reuses the same driver for the other axis. X must stay at 160, where the first move left
        // it, and not return to its value of 100 from before that move.
        driver.DoAnchorPosY(0f, 0.1f);
        scene.RunFrames(6);
        Assert.Equal(new Vector2(160f, 0f), rect.AnchoredPosition);
    }

    /// <summary>
    /// A missing image is reported once through the log rather than thrown. The start still returns
    /// a driver, but its callback does not run even though 10 frames exceed the 6 of the fade.
    /// </summary>
    [Fact]
    public void ColourDriver_WithoutAnImage_LogsAnError_AndStaysIdle()
    {
        var (scene, coin) = NewCoin();
        var driver = coin.GameObject.AddComponent<FlittoColorDriver>();
        int completed = 0;
        driver.DoFade(0f, 0.1f).OnComplete(() => completed++);

        scene.RunFrames(10);

        Assert.Equal(1, scene.Log.ErrorCount);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void SteadyDriverFrames_AllocateNothing()
    {
        var (scene, coin) = NewCoin();
        Image image = NewImage(scene, Color.White);
        var rotation = coin.GameObject.AddComponent<FlittoRotationDriver>();
        var position = coin.GameObject.AddComponent<FlittoPositionDriver>();
        var anchor = image.GameObject.AddComponent<FlittoAnchorPosDriver>();
        // Ten seconds is far longer than the 65 frames run here, so no tween ends and no
        // completion work enters the measurement.
        coin.FlittoDoScale(new Vector3(2f), 10f);
        image.FlittoDoFade(0f, 10f);
        rotation.DoLocalEulerY(90f, 10f);
        position.DoMove(new Vector3(0f, 5f, 0f), 10f);
        anchor.DoAnchorPos(new Vector2(50f, 50f), 10f);
        // Lets one-time allocations of the first frames happen before the counter is read.
        scene.RunFrames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: a driver that never ran would allocate nothing either.
        Assert.NotEqual(Vector3.One, coin.LocalScale);
    }
}
