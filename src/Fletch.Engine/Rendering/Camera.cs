using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>Extra textures a camera renders for materials to sample; flags combine.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>What fills the screen behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>A vertical gradient from <see cref="Camera.SkyTopColor"/> to <see cref="Camera.SkyBottomColor"/>.</summary>
    SkyGradient,
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its transform's forward (+z), up along its transform's up. Screen points are in
/// pixels from the bottom-left corner of the screen (as the pointer is), the screen size being
/// <see cref="InputState.ScreenSize"/> of the scene; the depth of a point is its distance along the view direction
/// (not along the ray). The transform's scale is ignored.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tag of the camera <see cref="Main"/> returns.</summary>
    public const string MainCameraTag = "MainCamera";

    // Used for templates that are in no scene yet.
    private static readonly Vector2 s_defaultScreen = new(540, 960);

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClipPlane = 0.3f;

    /// <summary>
    /// The camera the game sees through: among enabled cameras of active objects tagged "MainCamera" in the
    /// running scene (<see cref="Scene.Active"/>), the one enabled earliest. Null when there is none. Reads a short
    /// list kept by <see cref="RenderRegistry"/>, never the scene tree.
    /// </summary>
    public static Camera? Main => global::Fletch.Engine.Scene.Scene.Active?.FindSystem<RenderRegistry>()?.MainCamera;

    /// <summary>Vertical field of view in degrees, kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    /// <summary>Distance of the near clip plane along the view direction, in world units; above zero.</summary>
    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = MathF.Max(value, 1e-4f);
    }

    /// <summary>Distance of the far clip plane along the view direction; kept beyond the near plane.</summary>
    [field: SerializeField] public float FarClipPlane { get; set; } = 1000f;

    [field: SerializeField] public DepthTextureMode DepthTextureMode { get; set; }

    [field: SerializeField] public CameraClearMode ClearMode { get; set; } = CameraClearMode.SkyGradient;

    /// <summary>The fill with <see cref="CameraClearMode.SolidColor"/>.</summary>
    [field: SerializeField] public Color BackgroundColor { get; set; } = Color.FromBytes(120, 190, 240);

    [field: SerializeField] public Color SkyTopColor { get; set; } = Color.FromBytes(92, 170, 238);

    [field: SerializeField] public Color SkyBottomColor { get; set; } = Color.FromBytes(214, 238, 250);

    /// <summary>The screen size in pixels used by the screen conversions (the scene's input screen size).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            Vector2 size = GameObject.Scene?.Input.ScreenSize ?? s_defaultScreen;
            return size.X >= 1f && size.Y >= 1f ? size : s_defaultScreen;
        }
    }

    /// <summary>Width over height of <see cref="ScreenSize"/>.</summary>
    public float Aspect
    {
        get
        {
            Vector2 s = ScreenSize;
            return s.X / s.Y;
        }
    }

    private float EffectiveFar => MathF.Max(FarClipPlane, _nearClipPlane + 1e-3f);

    /// <summary>
    /// World to view space (row-vector convention, like <see cref="Transform.LocalToWorldMatrix"/>): x right, y up,
    /// z forward along the view direction, origin at the camera.
    /// </summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>
    /// View space to clip space for a screen of <paramref name="aspect"/> (row-vector convention). Clip w is the
    /// depth, so normalised x and y run -1 (left, bottom) to 1 (right, top) and normalised z runs -1 at the near
    /// plane to 1 at the far plane, the range OpenGL clips to.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => CameraMath.Perspective(_fieldOfView, aspect, _nearClipPlane, EffectiveFar);

    /// <summary>Projection for the aspect of <see cref="ScreenSize"/>.</summary>
    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    /// <summary>
    /// The world point under screen pixel (x, y) (from the bottom-left) that lies z world units in front of the
    /// camera along its view direction. Pixels outside the screen extrapolate; z may be any value (0 gives the
    /// camera position).
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPixelsAndDepth)
    {
        Vector3 view = CameraMath.ScreenToView(screenPixelsAndDepth, ScreenSize, _fieldOfView);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>
    /// The screen pixel (from the bottom-left) of a world point, with z its depth along the view direction. Points
    /// behind the camera have a negative z (their x and y are mirrored); points on the camera plane give infinities.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 view = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        return CameraMath.ViewToScreen(view, ScreenSize, _fieldOfView);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> but x and y in 0..1 across the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        Vector3 s = WorldToScreenPoint(worldPoint);
        Vector2 size = ScreenSize;
        return new Vector3(s.X / size.X, s.Y / size.Y, s.Z);
    }

    /// <summary>
    /// The ray from the near plane through screen pixel <paramref name="screenPixels"/> (from the bottom-left),
    /// with a unit direction pointing away from the camera.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPixels)
    {
        Vector3 viewAtOne = CameraMath.ScreenToView(new Vector3(screenPixels, 1f), ScreenSize, _fieldOfView);
        Quaternion rotation = Transform.Rotation;
        Vector3 direction = Vector3.Normalize(Vector3.Transform(viewAtOne, rotation));
        Vector3 origin = Transform.Position + Vector3.Transform(viewAtOne * _nearClipPlane, rotation);
        return new Ray(origin, direction);
    }

    protected internal override void OnEnable() => Scene.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<RenderRegistry>()?.Remove(this);
}

/// <summary>The projection arithmetic of <see cref="Camera"/>, shared with the window host.</summary>
public static class CameraMath
{
    /// <summary>World to view space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// Perspective projection of view space (x right, y up, z forward) to OpenGL clip space, row-vector convention:
    /// clip = (x, y, z, 1) * P, clip w = z. Normalised z is -1 at <paramref name="near"/> and 1 at <paramref name="far"/>.
    /// No axis is mirrored, so a triangle wound clockwise as seen from its front stays clockwise on the screen.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>A view-space point from a screen pixel (from the bottom-left) and its depth in z.</summary>
    public static Vector3 ScreenToView(Vector3 screenPixelsAndDepth, Vector2 screenSize, float fieldOfViewDegrees)
    {
        float tanHalf = MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenSize.X / screenSize.Y;
        float ndcX = screenPixelsAndDepth.X / screenSize.X * 2f - 1f;
        float ndcY = screenPixelsAndDepth.Y / screenSize.Y * 2f - 1f;
        float depth = screenPixelsAndDepth.Z;
        return new Vector3(ndcX * tanHalf * aspect * depth, ndcY * tanHalf * depth, depth);
    }

    /// <summary>The screen pixel (from the bottom-left) of a view-space point, with its depth in z.</summary>
    public static Vector3 ViewToScreen(Vector3 view, Vector2 screenSize, float fieldOfViewDegrees)
    {
        float tanHalf = MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenSize.X / screenSize.Y;
        float ndcX = view.X / (view.Z * tanHalf * aspect);
        float ndcY = view.Y / (view.Z * tanHalf);
        return new Vector3((ndcX * 0.5f + 0.5f) * screenSize.X, (ndcY * 0.5f + 0.5f) * screenSize.Y, view.Z);
    }
}
