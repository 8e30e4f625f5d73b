/*
 * Checks the camera's conversions between screen pixels, world points, rays and clip space against
 * vector arithmetic done in the tests. MakeCamera puts a tilted main camera into a scene and sets
 * the screen size on that scene's input, which is where the camera reads it from. Most tests turn
 * a pixel and a depth into a world point, then measure that point along the camera's own axes or
 * send it back to the screen. Depth here means distance along the view direction, not distance
 * from the eye, and pixels count from the bottom-left corner with y up.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;

public class CameraTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Pairs four portrait screen sizes with four depths, giving 16 cases for the theories that
    /// name it in MemberData.
    /// </summary>
    public static TheoryData<float, float, float> SizesAndDepths()
    {
        var data = new TheoryData<float, float, float>();
        foreach ((float w, float h) in new[] { (540f, 960f), (1080f, 1920f), (1080f, 2340f), (1536f, 2048f) })
        {
            foreach (float d in new[] { 0.5f, 1.3f, 2f, 10f }) data.Add(w, h, d);
        }
        return data;
    }

    /// <summary>
    /// The position and two of the angles are non-zero, so a dropped translation or a mixed-up axis
    /// shows in the results. The size goes to the scene's input, not to the camera.
    /// </summary>
    private static Camera MakeCamera(Scene scene, float width, float height, float fov = 60f)
    {
        scene.Input.ScreenSize = new Vector2(width, height);
        GameObject go = scene.CreateObject("Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0.5f, 2.4f, -2.6f);
        go.Transform.EulerAngles = new Vector3(24f, 30f, 0f);
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Theory]
    [MemberData(nameof(SizesAndDepths))]
    public void ScreenCentre_AtDepth_LiesOnTheViewAxis(float width, float height, float depth)
    {
        Camera camera = MakeCamera(new Scene(), width, height);

        Vector3 p = camera.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, depth));

        // The middle pixel has no sideways offset, so its world point is the eye moved by depth
        // along Forward. The way back must give the middle pixel again, with the depth in Z.
        Vector3 expected = camera.Transform.Position + camera.Transform.Forward * depth;
        Assert.True(Vector3.Distance(expected, p) < Tolerance, $"{p} vs {expected}");
        Vector3 back = camera.WorldToScreenPoint(expected);
        Assert.Equal(width / 2f, back.X, 0.01f);
        Assert.Equal(height / 2f, back.Y, 0.01f);
        Assert.Equal(depth, back.Z, Tolerance);
    }

    [Theory]
    [MemberData(nameof(SizesAndDepths))]
    public void AnyPixel_AtDepth_LiesThatFarAlongTheViewDirection_AndRoundTrips(float width, float height, float depth)
    {
        Camera camera = MakeCamera(new Scene(), width, height);
        var pixels = new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width * 0.1f, height * 0.8f), new Vector2(width * 0.93f, height * 0.25f) };
        foreach (Vector2 px in pixels)
        {
            Vector3 world = camera.ScreenToWorldPoint(new Vector3(px, depth));
            // The dot product with Forward keeps just the part of the offset along the view axis.
            // A corner pixel lies further than depth from the eye in a straight line, yet this
            // part must still equal depth.
            float along = Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward);
            Assert.Equal(depth, along, Tolerance);

            Vector3 screen = camera.WorldToScreenPoint(world);
            Assert.Equal(px.X, screen.X, 0.02f);
            Assert.Equal(px.Y, screen.Y, 0.02f);
            Assert.Equal(depth, screen.Z, Tolerance);
        }
    }

    [Theory]
    [InlineData(540f, 960f, 60f)]
    [InlineData(1536f, 2048f, 40f)]
    public void ScreenEdges_SpanTheFieldOfView_FromTheBottomLeft(float width, float height, float fov)
    {
        Camera camera = MakeCamera(new Scene(), width, height, fov);
        const float depth = 3f;
        // FieldOfView is the full vertical angle in degrees, hence the half. At depth 3 with 60
        // degrees, half the height is 3 x tan 30 = 1.732, and on a 540 x 960 screen half the width
        // is 1.732 x 540 / 960 = 0.974.
        float halfHeight = depth * MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        float halfWidth = halfHeight * width / height;
        Vector3 eye = camera.Transform.Position;

        Vector3 topCentre = camera.ScreenToWorldPoint(new Vector3(width / 2f, height, depth)) - eye;
        Vector3 rightCentre = camera.ScreenToWorldPoint(new Vector3(width, height / 2f, depth)) - eye;
        Vector3 origin = camera.ScreenToWorldPoint(new Vector3(0f, 0f, depth)) - eye;

        Assert.Equal(halfHeight, Vector3.Dot(topCentre, camera.Transform.Up), Tolerance);
        Assert.Equal(halfWidth, Vector3.Dot(rightCentre, camera.Transform.Right), Tolerance);
        // Pixel (0, 0) is the bottom-left corner: left of and below the view axis.
        Assert.Equal(-halfWidth, Vector3.Dot(origin, camera.Transform.Right), Tolerance);
        Assert.Equal(-halfHeight, Vector3.Dot(origin, camera.Transform.Up), Tolerance);
    }

    [Fact]
    public void WorldToScreen_TakesTheScreenSizeFromTheSceneInput()
    {
        using var scene = new Scene();
        Camera camera = MakeCamera(scene, 540f, 960f);
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(100f, 200f, 2f));

        // The screen doubles in both directions after the world point was taken, so the point seen
        // at pixel (100, 200) must now land on (200, 400). A size remembered from the first call
        // would still give the old pixel.
        scene.Input.ScreenSize = new Vector2(1080f, 1920f);

        Vector3 screen = camera.WorldToScreenPoint(world);
        Assert.Equal(200f, screen.X, 0.02f);
        Assert.Equal(400f, screen.Y, 0.02f);
    }

    [Fact]
    public void PointBehindTheCamera_HasNegativeDepth()
    {
        Camera camera = MakeCamera(new Scene(), 540f, 960f);
        Vector3 behind = camera.Transform.Position - camera.Transform.Forward * 2f;

        // Z keeps its sign, so a caller can tell a point behind the camera from one ahead; X and Y
        // are not checked here.
        Assert.Equal(-2f, camera.WorldToScreenPoint(behind).Z, Tolerance);
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(0f, 0f)]
    [InlineData(500f, 900f)]
    public void ScreenPointToRay_StartsOnTheNearPlane_AndPassesThroughThePixelAtEveryDepth(float x, float y)
    {
        Camera camera = MakeCamera(new Scene(), 540f, 960f);
        camera.NearClipPlane = 0.25f;

        Ray ray = camera.ScreenPointToRay(new Vector2(x, y));

        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // The origin is measured along Forward, so for a corner pixel it lies on the near plane
        // but further than 0.25 from the eye.
        Assert.Equal(0.25f, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), Tolerance);
        Assert.True(Vector3.Dot(ray.Direction, camera.Transform.Forward) > 0f);
        foreach (float depth in new[] { 1f, 2f, 7f })
        {
            Vector3 target = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
            Vector3 toTarget = target - ray.Origin;
            // Taking away the part of toTarget that runs along the ray leaves its sideways
            // distance from the ray, which must be about zero at all three depths. This needs a
            // Direction of length 1, checked above.
            Vector3 offAxis = toTarget - ray.Direction * Vector3.Dot(toTarget, ray.Direction);
            Assert.True(offAxis.Length() < Tolerance, $"depth {depth}: {offAxis.Length()} off the ray");
        }
    }

    [Theory]
    [InlineData(0.3f, 1000f)]
    [InlineData(0.1f, 50f)]
    public void ProjectionMatrix_AgreesWithTheScreenConversions_AndMapsClipPlanesToTheDepthRange(float near, float far)
    {
        Camera camera = MakeCamera(new Scene(), 540f, 960f);
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;

        // The near plane must map to -1 and the far plane to 1 after the divide by W. NaN marks
        // the pixel in between, whose depth in clip space is not checked.
        foreach ((Vector2 px, float depth, float ndcZ) in new[] { (new Vector2(100, 700), near, -1f), (new Vector2(400, 50), far, 1f), (new Vector2(270, 480), 2f, float.NaN) })
        {
            Vector3 world = camera.ScreenToWorldPoint(new Vector3(px, depth));
            Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            // W carries the view depth, which makes the divide give perspective. The tolerance
            // grows with the depth: at 1000 it is 0.1, at 0.3 it is 0.00003.
            Assert.Equal(depth, clip.W, depth * 1e-4f);
            // X / W runs from -1 to 1 across the screen; halving it and adding 0.5 gives 0 to 1,
            // which the width turns into pixels. An X / W of 0 is pixel 270.
            Assert.Equal(px.X, (clip.X / clip.W * 0.5f + 0.5f) * 540f, 0.05f);
            Assert.Equal(px.Y, (clip.Y / clip.W * 0.5f + 0.5f) * 960f, 0.05f);
            if (!float.IsNaN(ndcZ)) Assert.Equal(ndcZ, clip.Z / clip.W, 1e-3f);
        }
    }

    [Fact]
    public void Projection_MirrorsNothing_SoAFrontFacingTriangleStaysClockwiseOnScreen()
    {
        // The window host culls by this: fronts wound clockwise from the front must land clockwise on the screen.
        Camera camera = MakeCamera(new Scene(), 540f, 960f);
        Mesh box = Mesh.CreateBox(1f);
        // The box is placed straight ahead of the camera, 4 units away, so its corners all have
        // positive depth and project without flipping.
        Vector3 centre = camera.Transform.Position + camera.Transform.Forward * 4f;
        int checkedFronts = 0;
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            Vector3 a = box.Vertices[box.Indices[i]] + centre, b = box.Vertices[box.Indices[i + 1]] + centre, c = box.Vertices[box.Indices[i + 2]] + centre;
            Vector3 front = Vector3.Cross(b - a, c - a);
            // The camera sees the front of a triangle when it lies on the side its normal points
            // to. The test works this out in world space, apart from the projection it is
            // checking.
            bool facesCamera = Vector3.Dot(front, camera.Transform.Position - a) > 0f;
            Vector3 sa = camera.WorldToScreenPoint(a), sb = camera.WorldToScreenPoint(b), sc = camera.WorldToScreenPoint(c);
            // Signed area with y up: negative is clockwise.
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y);
            if (facesCamera) { Assert.True(area < 0f); checkedFronts++; }
            else Assert.True(area > 0f);
        }
        // Without this the loop could pass having met no front at all; one visible box face
        // already gives two triangles.
        Assert.True(checkedFronts >= 2);
    }
}
