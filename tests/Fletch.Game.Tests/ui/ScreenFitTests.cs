using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Shooting;
using Fletch.Game.UI;
using static Fletch.Game.Tests.UI.UiTestKit;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

public class ScreenFitTests
{
    /// <summary>
    /// The shape follows height divided by width: above 2 is Tall, below 1.4 is Wide, and both
    /// limits themselves count as None.
    /// </summary>
    public enum Fit { None, Tall, Wide }

    /// <summary>
    /// Not zero, so a fitting that set a position instead of moving it would be noticed.
    /// </summary>
    private static readonly Vector2 Start = new(30f, 200f);

    private sealed record Layout(Scene Scene, ScreenFit Fit, Dictionary<string, RectTransform> Rects, ShakeButton WinShake, ShakeButton FailedShake);

    private static Layout Make(int width, int height)
    {
        // Active, as a running game's scene is: the drawing area's static bounds read the running scene's.
        Scene scene = NewScene(width, height).MakeActive();
        var rects = new Dictionary<string, RectTransform>();
        ShakeButton winShake, failedShake;
        using (scene.Batch())
        {
            Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            foreach (string name in new[] { "Setting", "SwipeToSwap", "TapToStart", "WinIcon", "WinButton", "FailedIcon", "FailedButton", "AmountUpBtn", "DamageUpBtn" })
                rects[name] = UiObject(scene, name, canvas.Transform, new Vector2(0.5f, 0.5f), Start, new Vector2(200f, 100f)).GetComponent<RectTransform>()!;
            winShake = rects["WinIcon"].GameObject.AddComponent<ShakeButton>();
            failedShake = rects["FailedIcon"].GameObject.AddComponent<ShakeButton>();
            // Made last: its ordering value still puts its creation hook first.
            ScreenFit fit = scene.CreateObject("ScreenFit").AddComponent<ScreenFit>();
            fit.Setting = rects["Setting"];
            fit.SwipeToSwap = rects["SwipeToSwap"];
            fit.TapToStart = rects["TapToStart"];
            fit.WinIcon = rects["WinIcon"];
            fit.WinButton = rects["WinButton"];
            fit.FailedIcon = rects["FailedIcon"];
            fit.FailedButton = rects["FailedButton"];
            fit.AmountUpBtn = rects["AmountUpBtn"];
            fit.DamageUpBtn = rects["DamageUpBtn"];
            return new Layout(scene, fit, rects, winShake, failedShake);
        }
    }

    // What each element should look like after fitting: y move of its anchored position and local scale.
    private static (float MoveY, Vector3 Scale) Expected(Fit fit, string name) => (fit, name) switch
    {
        (Fit.Tall, "Setting") => (0f, new Vector3(1.2f)),
        (Fit.Tall, "AmountUpBtn" or "DamageUpBtn") => (-120f, Vector3.One),
        (Fit.Tall, "TapToStart") => (40f, Vector3.One),
        (Fit.Wide, "SwipeToSwap" or "TapToStart") => (-50f, Vector3.One),
        (Fit.Wide, "WinIcon" or "FailedIcon") => (-80f, new Vector3(0.6f, 0.6f, 0f)),
        (Fit.Wide, "WinButton" or "FailedButton") => (50f, new Vector3(0.8f, 0.8f, 0f)),
        _ => (0f, Vector3.One),
    };

    [Theory]
    [InlineData(1080, 1920, Fit.None, 69, 478, 1000, 1428)]
    [InlineData(1080, 2340, Fit.Tall, 69, 583, 1000, 1741)]
    [InlineData(1536, 2048, Fit.Wide, 98, 510, 1422, 1523)]
    [InlineData(1440, 2880, Fit.None, 92, 717, 1333, 2142)]   // exactly 2
    [InlineData(1000, 1400, Fit.None, 64, 348, 925, 1041)]    // the single-precision 1.4
    public void TheLayoutFitsTheScreensShape_AndTheDrawingAreaIsCutFromTheScreenSize(
        int width, int height, Fit fit, int minX, int minY, int maxX, int maxY)
    {
        Layout l = Make(width, height);
        Assert.Equal((minX, minY, maxX, maxY), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));
        foreach ((string name, RectTransform rect) in l.Rects)
        {
            (float moveY, Vector3 scale) = Expected(fit, name);
            Assert.True(Start + new Vector2(0f, moveY) == rect.AnchoredPosition, $"{name}: {rect.AnchoredPosition}");
            Assert.True(scale == rect.Transform.LocalScale, $"{name}: {rect.Transform.LocalScale}");
        }
        float iconSwell = fit == Fit.Wide ? 0.85f : 1.1f;
        Assert.Equal(iconSwell, l.WinShake.scaleTo);
        Assert.Equal(iconSwell, l.FailedShake.scaleTo);

        // The icons rest at the scale the fitting left them, growing to their swell in each cycle.
        float rest = fit == Fit.Wide ? 0.6f : 1f;
        l.Scene.RunFrames(18);
        AssertNear(new Vector3(iconSwell), l.Rects["WinIcon"].Transform.LocalScale);
        l.Scene.RunFrames(42);
        AssertNear(new Vector3(rest), l.Rects["FailedIcon"].Transform.LocalScale);

        // A window resized while it plays: the layout was fitted once and stays, the drawing area is cut again from
        // the new screen in the next frame.
        l.Scene.Input.ScreenSize = new Vector2(2000, 1000);
        l.Scene.RunFrames(1);
        Assert.Equal((128, 249, 1851, 744), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));
        Assert.Equal(Start + new Vector2(0f, Expected(fit, "TapToStart").MoveY), l.Rects["TapToStart"].AnchoredPosition);
        Assert.Equal(0, l.Scene.Log.ErrorCount);
    }

    [Fact]
    public void EachScene_KeepsTheBoundsOfItsOwnScreen_OnOneThreadOrMany()
    {
        Layout tall = Make(1080, 2340);
        int[]? other = null;
        var thread = new Thread(() =>
        {
            int[] before = [ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY];
            Make(1536, 2048);
            other = [.. before, ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY];
        });
        thread.Start();
        thread.Join();
        Assert.Equal(new[] { 0, 0, 0, 0, 98, 510, 1422, 1523 }, other);
        Assert.Equal((69, 583, 1000, 1741), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));

        Layout plain = Make(1080, 1920);
        Assert.Equal((69, 478, 1000, 1428), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));
        // The earlier scene on this thread still has its own screen's area.
        tall.Scene.MakeActive();
        Assert.Equal((69, 583, 1000, 1741), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));
        ScreenFit.ResetRange();
        Assert.Equal((0, 0, 0, 0), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));
        DrawingArea area = plain.Scene.GetSystem<DrawingArea>();
        Assert.Equal((69, 478, 1000, 1428), (area.MinX, area.MinY, area.MaxX, area.MaxY));
    }

    /// <summary>
    /// A size of zero gives no usable ratio, so nothing is moved and one error is logged.
    /// </summary>
    [Fact]
    public void AScreenWithoutSize_LeavesTheLayout_AndSaysSo()
    {
        Layout l = Make(0, 0);
        Assert.Equal(Start, l.Rects["TapToStart"].AnchoredPosition);
        Assert.Equal((0, 0, 0, 0), (ScreenFit.minRangeX, ScreenFit.minRangeY, ScreenFit.maxRangeX, ScreenFit.maxRangeY));
        Assert.Equal(1, l.Scene.Log.ErrorCount);
    }

    [Fact]
    public void WorldPosToGUI_GivesCanvasUnitsFromTheCanvasCentre()
    {
        // Half the reference resolution: the canvas stays 1080 x 1920 units, drawn at half a pixel per unit.
        using Scene scene = NewScene(540, 960);
        Camera camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 2f, -3f);
        camera.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
        RectTransform canvas = scene.CreateObject("Canvas").AddComponent<Canvas>().RectTransform;

        Vector3 centre = camera.ScreenToWorldPoint(new Vector3(270f, 480f, 8f));
        Vector3 rightEdge = camera.ScreenToWorldPoint(new Vector3(540f, 480f, 8f));
        Vector3 topLeft = camera.ScreenToWorldPoint(new Vector3(0f, 960f, 4f));
        AssertNear(Vector2.Zero, WorldToGUI.WorldPosToGUI(camera, centre, canvas));
        AssertNear(new Vector2(540f, 0f), WorldToGUI.WorldPosToGUI(camera, rightEdge, canvas));
        AssertNear(new Vector2(-540f, 960f), WorldToGUI.WorldPosToGUI(camera, topLeft, canvas));
    }

    [Fact]
    public void FixMobileDepth_AddsTheDepthFlag_KeepingTheOthers()
    {
        using Scene scene = NewScene();
        GameObject go = scene.CreateObject("Camera");
        Camera camera = go.AddComponent<Camera>();
        camera.DepthTextureMode = DepthTextureMode.DepthNormals;
        go.AddComponent<FixMobileDepth>();
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, camera.DepthTextureMode);
    }
}

/// <summary>The real game in a window a player resizes while it plays: the strokes follow the band the HUD shows.</summary>
public class ResizedWindowTests
{
    // A 540x960 window made 1200x700: the view the game keeps to becomes a centred 525x700 (3:4).
    private static readonly Vector2 Resized = new(525, 700);

    [Theory]
    // screen y from the bottom: in the resized view's band (174 to 520), above it, below it
    [InlineData(200f, true)]     // low in the band shown, where the runners come near: was outside the 960-high area
    [InlineData(500f, true)]
    [InlineData(600f, false)]    // above the band shown: was inside the 960-high area
    [InlineData(150f, false)]
    public void AfterAResize_AStrokeLaysArrowsInTheBandShown_AndNoneOutsideIt(float y, bool lays)
    {
        RealGame g = RealGame.Play(level: 1);
        g.Tap(RealGame.Field);                              // starts the attempt, lays nothing
        g.Scene.Input.ScreenSize = Resized;                 // as the window host sets it when the window changes
        g.Frame();
        PoolController pool = g.Scene.FindObjectOfType<PoolController>()!;

        // Left to right across the band at a finger's pace, 30 pixels a frame: more than a laying step (24.3).
        g.Drag(new Vector2(100f, y), new Vector2(400f, y), steps: 10, release: false);
        if (lays) Assert.InRange(pool.LaidCount, 9, 11);
        else Assert.Equal(0, pool.LaidCount);
        g.Release(new Vector2(400f, y));
        g.Seconds(4f);
        Assert.False(pool.isShoot);
        Assert.Equal(pool.objectCount, pool.AvailableCount);
        Assert.True(g.Lines.Errors.Count == 0, string.Join("\n", g.Lines.Errors));
    }
}
