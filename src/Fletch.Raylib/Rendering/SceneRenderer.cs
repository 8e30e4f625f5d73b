using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Rendering;
using Fletch.Raylib.UI;
using Raylib_cs;
using Camera = Fletch.Engine.Rendering.Camera;
using EngineColor = Fletch.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Raylib.Rendering;

/// <summary>
/// Draws a scene's rendering components with raylib, inside the host's BeginDrawing/EndDrawing: lit and
/// unlit meshes (opaque parts merged by look, <see cref="MeshBatcher"/>), skinned meshes (skinned on the CPU when
/// their pose moved), the sky's gradient behind them, translucent parts, blob shadows (discs under bodies, soft
/// rectangles under blocks), lines and trails as camera-facing ribbons, then world-space labels over the scene (from
/// the distance-field font the HUD uses). Reads the scene only; GPU copies of meshes are
/// made on first use and again when a mesh's version moves, and freed when unused for a while. Leaves raylib's 2D
/// state (matrices, culling, depth test) as it found it, so the canvas can be drawn after it. One file per draw pass.
/// </summary>
public sealed unsafe partial class SceneRenderer : ISceneRenderer, IDisposable
{
    // raylib's rlCullMode values
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int SweepEveryFrames = 600;

    private Log? _log;
    private bool _loaded;
    private long _frame;
    private readonly UiFont? _labelFont;

    /// <param name="labelFontPath">TrueType font for world-space labels; null: labels are not drawn (missing: also one error line).</param>
    /// <param name="assetRoot">Folder that material texture paths are relative to.</param>
    public SceneRenderer(string? labelFontPath = null, string? assetRoot = null, Log? log = null)
    {
        LabelFontPath = labelFontPath;
        _labelFont = labelFontPath != null ? new UiFont(labelFontPath) : null;
        AssetRoot = assetRoot ?? AppContext.BaseDirectory;
        _log = log;
    }

    public string? LabelFontPath { get; }

    public string AssetRoot { get; }

    /// <summary>Distance from the camera where haze starts and where it is strongest, in world units.</summary>
    public Vector2 FogRange { get; set; } = new(25f, 90f);

    /// <summary>Drawn when the scene has no main camera.</summary>
    public EngineColor NoCameraColor { get; set; } = EngineColor.FromBytes(40, 44, 52);

    /// <summary>GPU meshes currently held (for tests of the cache and for diagnostics).</summary>
    public int CachedMeshCount => _meshes.Count;

    /// <summary>Starts making the label font's atlas on a worker thread.</summary>
    public void Prepare() => _labelFont?.Prepare();

    public void Draw(Scene scene, in RenderView view)
    {
        int width = view.Width;
        int height = view.Height;
        if (width <= 0 || height <= 0) return;
        _log ??= scene.Log;
        EnsureLoaded();
        _frame++;
        RenderRegistry? registry = scene.FindSystem<RenderRegistry>();
        Camera? camera = registry?.MainCamera;
        if (registry == null || camera == null)
        {
            RL.ClearBackground(RaylibColors.ToRaylib(NoCameraColor));
            return;
        }

        ClearBackground(camera);

        Matrix4x4 viewMatrix = camera.ViewMatrix;
        Matrix4x4 projection = camera.GetProjectionMatrix((float)width / height);
        Vector3 eye = camera.Transform.Position;
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        // System.Numerics matrices are row-vector; raylib's are their transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our triangles are clockwise from the front and the projection mirrors nothing, so on screen fronts are
        // clockwise: what OpenGL calls back faces. Cull its front faces instead.
        Rlgl.SetCullFace(CullFront);

        Vector3 lightDirection = SetFrameUniforms(registry, camera, eye);
        // Everything uploaded first; then each pass is sent on to the rasteriser as soon as it is issued, so that
        // a software rasteriser's threads draw one pass while this thread prepares the next.
        _batcher.Begin();
        CollectMeshRenderers(registry);
        _batcher.End();
        UploadBatches();
        SkinRenderers(registry);
        view.PollInput();
        DrawBatches();
        view.Flush();
        DrawSkinnedRenderers(width, height);
        DrawSky(camera, projection, viewMatrix);
        view.Flush();
        DrawAlone();

        Rlgl.DisableBackfaceCulling();
        DrawBlobShadows(registry, lightDirection);
        Vector3 right = camera.Transform.Right;
        DrawLines(registry, eye, right);
        DrawTrails(registry, eye, right, scene.Clock.Time);
        Rlgl.DrawRenderBatchActive();
        // The labels' first upload would wait for the whole 3D picture on a software rasteriser: let it finish
        // while the host polls input.
        view.FinishPass();

        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);

        DrawLabels(registry, camera, viewMatrix, projection, width, height, scene.Log);

        if (_frame % SweepEveryFrames == 0) Sweep();
    }

    // ---- background ----

    private static void ClearBackground(Camera camera) =>
        RL.ClearBackground(RaylibColors.ToRaylib(camera.ClearMode == CameraClearMode.SkyGradient ? camera.SkyBottomColor : camera.BackgroundColor));

    // Just inside the far end of the depth range: behind everything drawn, in front of the cleared depth.
    private const float SkyDepth = 0.99999f;

    /// <summary>
    /// The sky's gradient, top to bottom of the view, drawn after the opaque picture and only where it left the
    /// depth clear: drawn first, it was a whole view of fragments that the ground then painted over again.
    /// </summary>
    private static void DrawSky(Camera camera, Matrix4x4 projection, Matrix4x4 view)
    {
        if (camera.ClearMode != CameraClearMode.SkyGradient) return;
        Rlgl.DrawRenderBatchActive();
        // Corners given in clip space directly.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib_cs.Color top = RaylibColors.ToRaylib(camera.SkyTopColor), bottom = RaylibColors.ToRaylib(camera.SkyBottomColor);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, SkyDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, SkyDepth);
        Rlgl.Vertex3f(1f, -1f, SkyDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, SkyDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }
}
