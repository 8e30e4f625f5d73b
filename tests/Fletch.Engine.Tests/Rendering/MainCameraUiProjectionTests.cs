/*
 * Checks how the scene's main camera places world points for the UI, and how a world-space canvas
 * takes its size on screen from that. TryProject gives a pixel position and the number of pixels
 * one world unit covers at that depth, or false when there is no main camera or the point is
 * behind it. The canvas test hands the same projection to the EventSystem, then reads ScreenRect
 * at two distances.
 */
using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;

public class MainCameraUiProjectionTests
{
    [Fact]
    public void APointAhead_ProjectsWithThePixelsAWorldUnitSpansAtItsDepth_AndNothingBehindOrWithoutACamera()
    {
        using var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(540f, 960f);
        var projection = new MainCameraUiProjection(scene.GetSystem<RenderRegistry>());
        // No camera exists yet, so this fails; the same point succeeds once one is added, though
        // the projection object is not made again.
        Assert.False(projection.TryProject(new Vector3(0f, 0f, 5f), out _, out _));

        GameObject go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;

        Assert.True(projection.TryProject(new Vector3(0f, 0f, 5f), out Vector2 centre, out float near));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        // 960 px over the view's height at depth 5: 2 x 5 x tan 30 world units.
        Assert.Equal(960f / (10f * MathF.Tan(MathF.PI / 6f)), near, 2);
        Assert.True(projection.TryProject(new Vector3(0f, 0f, 10f), out _, out float far));
        // The scale falls off as one over the depth: about 166.3 pixels per unit at depth 5 and
        // 83.1 at depth 10.
        Assert.Equal(near / 2f, far, 2);
        Assert.False(projection.TryProject(new Vector3(0f, 0f, -1f), out _, out _));
    }

    [Fact]
    public void AWorldSpaceCanvas_SizesItselfByItsDistance()
    {
        using var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(540f, 960f);
        scene.GetSystem<EventSystem>().WorldProjection = new MainCameraUiProjection(scene.GetSystem<RenderRegistry>());
        GameObject camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        GameObject barObject = scene.CreateObject("Bar");
        barObject.Transform.Position = new Vector3(0f, 0f, 4f);
        Canvas bar = barObject.AddComponent<Canvas>();
        bar.RenderMode = RenderMode.WorldSpace;
        bar.WorldUnitsPerUnit = 0.005f;
        bar.RectTransform.SizeDelta = new Vector2(200f, 20f); // one world unit across
        float width = bar.RectTransform.ScreenRect.Width;
        barObject.Transform.Position = new Vector3(0f, 0f, 8f);
        // No frame is run after the move, so ScreenRect must follow the new position when it is
        // read.
        Assert.Equal(width / 2f, bar.RectTransform.ScreenRect.Width, 2);
        // At depth 4 one world unit covers 960 / (8 x tan 30) = 207.8 pixels, and at depth 8 half
        // of that, 103.9. The tan 30 relies on the camera's default field of view being 60
        // degrees, as this test does not set it.
        Assert.Equal(960f / (8f * MathF.Tan(MathF.PI / 6f)) / 2f, bar.RectTransform.ScreenRect.Width, 1);
    }
}
